-- The world protocol in Lua: every frame body is one world.Envelope with exactly one field set.
-- Proto.Encode("move", { x = 1, y = 2 }) gives the bytes; Proto.Decode(bytes) gives the field's name
-- and its message, or nil and why the bytes are not an envelope.
require "Logic.ProtoSchema"

local pb = require "pb"

Proto = {}

local ENVELOPE = "world.Envelope"
local kinds = nil

local function Load()
    if kinds then return end
    local ok, err = pb.loadproto(ProtoSchema.text, ProtoSchema.file)
    if not ok then error("the world protocol does not load: " .. tostring(err)) end
    kinds = {}
    for name in pb.fields(ENVELOPE) do kinds[#kinds + 1] = name end
end

function Proto.Encode(kind, message)
    Load()
    return pb.encode(ENVELOPE, { [kind] = message })
end

function Proto.Decode(bytes)
    Load()
    local ok, envelope = pcall(pb.decode, ENVELOPE, bytes)
    if not ok then return nil, envelope end
    for _, kind in ipairs(kinds) do
        if envelope[kind] ~= nil then return kind, envelope[kind] end
    end
    return nil, "an empty envelope"
end
