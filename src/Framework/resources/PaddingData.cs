using Vantor.Engine;

namespace Vantor;

/// <summary>The padding table "atlas_tp_padding": per atlas, its sprites with and without trimmed margins.</summary>
public class PaddingData : DataAsset
{
    [Serializable]
    public class AtlasInfo
    {
        public string name = "";
        public List<string> spritesNoPadding = new();
        public List<SpriteInfo> spritesHavePadding = new();
    }

    [Serializable]
    public class SpriteInfo
    {
        public string name = "";
        /// <summary>Trimmed margin in sprite pixels: x left, y bottom, z right, w top.</summary>
        public Vector4 padding;
    }

    public List<AtlasInfo> atlas = new();

    public void AddAtlas(string name, bool isPolygon, List<SpriteInfo> withPadding, List<string> withoutPadding) =>
        atlas.Add(new AtlasInfo { name = name, spritesHavePadding = withPadding, spritesNoPadding = withoutPadding });

    /// <summary>Files each sprite under padding or no padding (a zero padding has no padding), then adds the atlas.</summary>
    public void AddAtlasEx(string name, bool isPolygon, IReadOnlyList<string> spriteNames, IReadOnlyList<Vector4> paddings)
    {
        var with = new List<SpriteInfo>();
        var without = new List<string>();
        for (int i = 0; i < spriteNames.Count; i++)
        {
            var p = paddings[i];
            if (p.sqrMagnitude < 9.9999994e-11f) without.Add(spriteNames[i]);
            else with.Add(new SpriteInfo { name = spriteNames[i], padding = p });
        }
        AddAtlas(name, isPolygon, with, without);
    }

    public void RemoveAtlasItem(string name)
    {
        for (int i = atlas.Count - 1; i >= 0; i--)
        {
            if (atlas[i].name != name) continue;
            Debugger.Log("移除已经不存在的图集信息, path：{0}", name);
            atlas.RemoveAt(i);
        }
    }
}
