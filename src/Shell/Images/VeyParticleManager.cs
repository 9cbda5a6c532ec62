/*
 * Starts and stops copies of particle templates and tracks which are playing. Play takes the
 * template from particleCache, or loads it first, and Place then instantiates it, attaches this
 * component and lists the copy in particleTable under its id. A copy ends through Stop, through
 * the timed destroy set for one-shots, or when its node is destroyed from elsewhere. OnDestroy
 * then takes it off the list, so the table follows the copies that still exist.
 */
using System.Globalization;
using System.Numerics;
using Engine.Particles;
using Engine.Scene;
using Engine.Scene.Templates;
using LuaBridge.Values;

namespace Shell.Images;

/// <summary>
/// Plays particle effects by id: the template "Particle_" + five digits, loaded once and cached, copied under a
/// parent (or the shared root). One-shot copies destroy themselves when their longest system is done. The same
/// class is the component on each copy, which unregisters it and drops its material copies when destroyed.
/// </summary>
public sealed class VeyParticleManager : Component
{
    public ushort particleId;
    // taken at placement: when the copy is destroyed its other components are gone before this one hears of it
    private List<ParticleSystemRenderer> _renderers = new();

    /// <summary>
    /// Templates stay here once loaded; stopping copies does not remove them, so the next Play of
    /// the id needs no load.
    /// </summary>
    private static readonly Dictionary<ushort, NodeTemplate> particleCache = new();
    private static readonly Dictionary<ushort, List<VeyParticleManager>> particleTable = new();
    private static Node? m_ParticleRoot;
    public static bool enableParticle = true;

    public static Node particleRoot
    {
        get
        {
            // Made on first use and again if the old root was destroyed, so copies without a
            // parent always have a live node to hang from.
            if (m_ParticleRoot is null || m_ParticleRoot.isDestroyed) m_ParticleRoot = new Node(nameof(VeyParticleManager));
            return m_ParticleRoot;
        }
    }

    /// <summary>
    /// Id 42 gives "Particle_00042". The largest ushort, 65535, has five digits, so names keep one
    /// length.
    /// </summary>
    public static string AssetName(ushort particleId) => "Particle_" + particleId.ToString("00000", CultureInfo.InvariantCulture);

    /// <summary>The playing copies of an id, in start order (empty when none).</summary>
    public static IReadOnlyList<VeyParticleManager> Playing(ushort particleId) =>
        particleTable.TryGetValue(particleId, out var list) ? list : [];

    /// <summary>
    /// Switching off also destroys the playing copies, and switching on again does not bring them
    /// back. Load and PreLoad ignore the switch.
    /// </summary>
    public static void SwitchParticle(bool enable)
    {
        enableParticle = enable;
        if (!enable) Stop();
    }

    /// <summary>
    /// The callback gets the asset name and the template, at once when cached; a load that finds
    /// nothing passes null as the template.
    /// </summary>
    public static void Load(ushort particleId, LuaFunction? callback)
    {
        var name = AssetName(particleId);
        if (particleCache.TryGetValue(particleId, out var cached))
        {
            callback?.Call(name, cached);
            return;
        }
        ImageAssets.loader.Load(name, "", (assetName, asset, _) =>
        {
            var template = Cache(particleId, asset);
            callback?.Call(assetName, template);
        }, null);
    }

    public static void PreLoad(ushort particleId)
    {
        if (particleCache.ContainsKey(particleId)) return;
        ImageAssets.loader.Load(AssetName(particleId), "", (_, asset, _) => Cache(particleId, asset), null);
    }

    public static void Play(ushort particleId, Node? parent) => Play(particleId, false, parent, Vector3.Zero);

    public static void Play(ushort particleId, Node? parent, Vector3 position) => Play(particleId, false, parent, position);

    public static void PlayLoop(ushort particleId, Node? parent) => Play(particleId, true, parent, Vector3.Zero);

    public static void Stop()
    {
        foreach (var id in particleTable.Keys.ToList()) Stop(id, null);
    }

    public static void Stop(ushort particleId) => Stop(particleId, null);

    /// <summary>
    /// A null parent stops all copies of the id; otherwise only copies directly under that parent,
    /// not deeper descendants.
    /// </summary>
    public static void Stop(ushort particleId, Node? parent)
    {
        if (!particleTable.TryGetValue(particleId, out var list)) return;
        // Walks backwards so that removing an entry does not shift those still to be visited.
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var copy = list[i];
            if (parent is not null && copy.node.parent != parent) continue;
            // Off the list before the node is destroyed, so the copy's own OnDestroy finds nothing
            // to remove and cannot disturb this loop.
            list.RemoveAt(i);
            Node.Destroy(copy.node);
        }
    }

    private static void Play(ushort particleId, bool loop, Node? parent, Vector3 position)
    {
        if (!enableParticle) return;
        if (particleCache.TryGetValue(particleId, out var cached))
        {
            Place(particleId, cached, loop, parent, position);
            return;
        }
        // The copy is placed when the load finishes, with the loop flag, parent and position of
        // this call. A missing asset plays nothing.
        ImageAssets.loader.Load(AssetName(particleId), "", (_, asset, _) =>
        {
            if (asset is null) return;
            Place(particleId, Cache(particleId, asset), loop, parent, position);
        }, null);
    }

    /// <summary>Caches the loaded template unless the id has one; anything but a node template is an error.</summary>
    private static NodeTemplate? Cache(ushort particleId, object? asset)
    {
        if (asset is null) return null;
        if (asset is not NodeTemplate template)
            throw new InvalidOperationException($"{AssetName(particleId)} is a {asset.GetType().Name}, not a particle template");
        // When loads of one id overlap, the first template stays and later callers get that one.
        if (!particleCache.TryGetValue(particleId, out var cached)) particleCache[particleId] = cached = template;
        return cached;
    }

    private static void Place(ushort particleId, NodeTemplate? template, bool loop, Node? parent, Vector3 position)
    {
        if (template is null) return;
        // The parent may have been destroyed while the template was loading. A null parent is
        // different and means the shared root.
        if (parent is { isDestroyed: true }) return;
        if (!particleTable.TryGetValue(particleId, out var list)) particleTable[particleId] = list = new();
        var copy = template.Instantiate(parent ?? particleRoot);
        var component = copy.AddComponent<VeyParticleManager>();
        component.particleId = particleId;
        // Inactive children are included, so renderers switched on later are also cleaned up in
        // OnDestroy.
        component._renderers = copy.GetComponentsInChildren<ParticleSystemRenderer>(includeInactive: true);
        list.Add(component);
        copy.name = AssetName(particleId);
        // Position, scale and rotation are set relative to the parent and replace whatever the
        // template's top node had.
        copy.transform.localPosition = position;
        copy.transform.localScale = Vector3.One;
        copy.transform.localRotation = Quaternion.Identity;
        // A looping copy gets no timed destroy and plays until Stop or until its node is
        // destroyed.
        if (loop) return;
        // Start delay plus duration, the largest over all systems: 0.5 + 2 and 1 + 1 give 2.5. A
        // template without systems gives 0, where Max alone would throw on the empty sequence.
        var longest = copy.GetComponentsInChildren<ParticleSystem>(includeInactive: true)
            .Select(s => s.startDelayMultiplier + s.duration).DefaultIfEmpty(0).Max();
        Node.Destroy(copy, longest);
    }

    protected override void OnDestroy()
    {
        // Only materials with "(Instance)" in their name, the per-renderer copies, are let go; a
        // material shared with other renderers stays assigned.
        foreach (var renderer in _renderers)
            if (renderer.sharedMaterial is { } material && material.name.Contains("(Instance)", StringComparison.Ordinal))
                renderer.sharedMaterial = null;
        // Covers copies that ended by their timer or with their parent, which Stop has not taken
        // off the list.
        if (particleTable.TryGetValue(particleId, out var list)) list.Remove(this);
    }
}
