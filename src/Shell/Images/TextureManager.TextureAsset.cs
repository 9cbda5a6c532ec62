using Engine.Assets.Textures;
using Engine.Time;
using Engine.Ui;

namespace Shell.Images;

public static partial class TextureManager
{
    /// <summary>One cached texture: its pixel cost, the use kinds holding it and the raw images showing it.</summary>
    public class TextureAsset
    {
        public int assetCost;
        public Texture2D? texture;
        public HashSet<ETextureUseType>? users = new();
        public HashSet<RawImage>? refs = new();
        /// <summary>Whether the texture was made here from a pack (destroyed on release) or belongs to a bundle.</summary>
        internal bool ownsTexture;

        public TextureAsset(string name, Texture2D texture, bool ownsTexture)
        {
            this.name = name;
            this.texture = texture;
            this.ownsTexture = ownsTexture;
            assetCost = texture.width * texture.height;
        }

        public float verTime { get; set; }
        public string name { get; set; }

        public bool canRemove => users is null || users.Count == 0;
        public bool uiUseOnly => users is { Count: 1 } && users.Contains(ETextureUseType.UI);

        public Texture2D? GetTexture(ETextureUseType useType)
        {
            if (users is not null && users.Add(useType) && useType == ETextureUseType.UI) totalUICost += assetCost;
            verTime = Time.time;
            return texture;
        }

        public void SetTexture(ETextureUseType useType, RawImage refImage)
        {
            if (refImage.texture is { } shown && shown.name != name && textureAssetDic.TryGetValue(shown.name, out var previous))
                previous.refs?.Remove(refImage);
            GetTexture(useType);
            refs?.Add(refImage);
            verTime = Time.time;
            refImage.texture = texture;
        }

        public void UnUse(ETextureUseType useType)
        {
            if (users is not null && users.Remove(useType) && useType == ETextureUseType.UI) totalUICost -= assetCost;
        }

        /// <summary>True while an element in <see cref="refs"/> still exists, shows this texture and is active in the scene.</summary>
        public bool IsEnable() =>
            refs is not null && refs.Any(r => !r.isDestroyed && r.texture is not null && ReferenceEquals(r.texture, texture) && r.node.activeInHierarchy);

        public virtual void Dispose()
        {
            if (users is not null && users.Contains(ETextureUseType.UI)) totalUICost -= assetCost;
            users = null;
            if (refs is not null)
                foreach (var r in refs)
                    if (!r.isDestroyed && ReferenceEquals(r.texture, texture)) r.texture = null;
            refs = null;
            // a pack texture is ours: destroyed, it can never be drawn again; a bundle's texture stays with its bundle
            if (ownsTexture) texture?.Destroy();
            texture = null;
        }
    }
}
