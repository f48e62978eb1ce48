using System.Globalization;
using System.Text.Json;

namespace Vantor.Engine;

/// <summary>
/// Reads the skeleton JSON format described in docs/skeleton-format.md. Every fault (unknown
/// parent, bone, slot, region or event, keys out of time order, a wrong value type) is an
/// <see cref="InvalidDataException"/> naming the skeleton and the place.
/// </summary>
internal static class SkeletonJson
{
    public static SkeletonData Read(string json, SpriteSheet atlas, string name)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new InvalidDataException($"skeleton '{name}': not valid JSON: {e.Message}", e); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Fault(name, "", "the document is not an object");
            var data = new SkeletonData { Name = name, Atlas = atlas };
            if (root.TryGetProperty("skeleton", out var sk) && sk.ValueKind == JsonValueKind.Object)
            {
                if (sk.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String) data.Name = n.GetString()!;
                data.Width = Num(sk, "width", 0, name, "skeleton");
                data.Height = Num(sk, "height", 0, name, "skeleton");
            }
            name = data.Name;
            try
            {
                ReadBones(root, data, name);
                ReadSlots(root, data, name);
                ReadSkins(root, data, atlas, name);
                ReadEvents(root, data, name);
                ReadAnimations(root, data, name);
            }
            catch (InvalidOperationException e)
            {
                // A value of another kind than the reader asks of it (an array where an object
                // belongs, say) that no check above names: a fault of the file all the same.
                throw new InvalidDataException($"skeleton '{name}': a value of the wrong kind: {e.Message}", e);
            }
            return data;
        }
    }

    private static void ReadBones(JsonElement root, SkeletonData data, string name)
    {
        if (!root.TryGetProperty("bones", out var bones) || bones.ValueKind != JsonValueKind.Array || bones.GetArrayLength() == 0)
            throw Fault(name, "bones", "a skeleton needs a \"bones\" array with at least one bone");
        foreach (var b in bones.EnumerateArray())
        {
            string bn = Str(b, "name", name, "bones") ?? throw Fault(name, "bones", "a bone has no name");
            string where = "bone '" + bn + "'";
            if (data.FindBone(bn) != null) throw Fault(name, where, "the name is used twice");
            BoneData? parent = null;
            string? pn = Str(b, "parent", name, where);
            if (pn != null) parent = data.FindBone(pn) ?? throw Fault(name, where, $"parent '{pn}' is not listed before it");
            else if (data.Bones.Count > 0) throw Fault(name, where, "only the first bone may lack a parent");
            data.Bones.Add(new BoneData(data.Bones.Count, bn, parent)
            {
                X = Num(b, "x", 0, name, where), Y = Num(b, "y", 0, name, where),
                Rotation = Num(b, "rotation", 0, name, where), Length = Num(b, "length", 0, name, where),
                ScaleX = Num(b, "scaleX", 1, name, where), ScaleY = Num(b, "scaleY", 1, name, where),
            });
        }
    }

    private static void ReadSlots(JsonElement root, SkeletonData data, string name)
    {
        if (!root.TryGetProperty("slots", out var slots)) return;
        if (slots.ValueKind != JsonValueKind.Array) throw Fault(name, "slots", "\"slots\" is not an array");
        foreach (var s in slots.EnumerateArray())
        {
            string sn = Str(s, "name", name, "slots") ?? throw Fault(name, "slots", "a slot has no name");
            string where = "slot '" + sn + "'";
            if (data.FindSlot(sn) != null) throw Fault(name, where, "the name is used twice");
            string bn = Str(s, "bone", name, where) ?? throw Fault(name, where, "it names no bone");
            var bone = data.FindBone(bn) ?? throw Fault(name, where, $"bone '{bn}' does not exist");
            data.Slots.Add(new SlotData(data.Slots.Count, sn, bone)
            {
                Color = ColorOf(s, "color", Color.white, name, where),
                AttachmentName = Str(s, "attachment", name, where),
            });
        }
    }

    private static void ReadSkins(JsonElement root, SkeletonData data, SpriteSheet atlas, string name)
    {
        if (!root.TryGetProperty("skins", out var skins)) return;
        if (skins.ValueKind != JsonValueKind.Object) throw Fault(name, "skins", "\"skins\" is not an object");
        foreach (var skinProp in skins.EnumerateObject())
        {
            var skin = new Skin(skinProp.Name);
            if (skinProp.Value.ValueKind != JsonValueKind.Object) throw Fault(name, "skin '" + skin.Name + "'", "is not an object");
            foreach (var slotProp in skinProp.Value.EnumerateObject())
            {
                string where = $"skin '{skin.Name}', slot '{slotProp.Name}'";
                var slot = data.FindSlot(slotProp.Name) ?? throw Fault(name, where, "the slot does not exist");
                if (slotProp.Value.ValueKind != JsonValueKind.Object) throw Fault(name, where, "is not an object");
                foreach (var a in slotProp.Value.EnumerateObject())
                {
                    string aw = where + ", attachment '" + a.Name + "'";
                    string region = Str(a.Value, "region", name, aw) ?? a.Name;
                    var sprite = atlas.GetSprite(region) ?? throw Fault(name, aw, $"region '{region}' is not in atlas '{atlas.Name}'");
                    var att = new RegionAttachment(a.Name, sprite)
                    {
                        X = Num(a.Value, "x", 0, name, aw), Y = Num(a.Value, "y", 0, name, aw),
                        Rotation = Num(a.Value, "rotation", 0, name, aw),
                        ScaleX = Num(a.Value, "scaleX", 1, name, aw), ScaleY = Num(a.Value, "scaleY", 1, name, aw),
                        Width = Num(a.Value, "width", sprite.Rect.width, name, aw), Height = Num(a.Value, "height", sprite.Rect.height, name, aw),
                        Color = ColorOf(a.Value, "color", Color.white, name, aw),
                    };
                    att.UpdateOffsets();
                    skin.Add(slot.Index, att);
                }
            }
            data.Skins.Add(skin);
            if (skin.Name == "default") data.DefaultSkin = skin;
        }
    }

    private static void ReadEvents(JsonElement root, SkeletonData data, string name)
    {
        if (!root.TryGetProperty("events", out var events)) return;
        if (events.ValueKind != JsonValueKind.Object) throw Fault(name, "events", "\"events\" is not an object");
        foreach (var e in events.EnumerateObject())
        {
            string where = "event '" + e.Name + "'";
            data.Events.Add(new SkeletonEventData(e.Name)
            {
                Int = (int)Num(e.Value, "int", 0, name, where), Float = Num(e.Value, "float", 0, name, where),
                String = Str(e.Value, "string", name, where) ?? "",
            });
        }
    }

    private static void ReadAnimations(JsonElement root, SkeletonData data, string name)
    {
        if (!root.TryGetProperty("animations", out var anims)) return;
        if (anims.ValueKind != JsonValueKind.Object) throw Fault(name, "animations", "\"animations\" is not an object");
        foreach (var ap in anims.EnumerateObject())
        {
            string aw = "animation '" + ap.Name + "'";
            if (ap.Value.ValueKind != JsonValueKind.Object) throw Fault(name, aw, "an animation is an object");
            var clip = new SkeletonClip(ap.Name, Num(ap.Value, "duration", 0, name, aw));
            if (ap.Value.TryGetProperty("bones", out var bones))
                foreach (var bp in bones.EnumerateObject())
                {
                    string bw = aw + ", bone '" + bp.Name + "'";
                    var bone = data.FindBone(bp.Name) ?? throw Fault(name, bw, "the bone does not exist");
                    foreach (var tp in bp.Value.EnumerateObject())
                    {
                        string tw = bw + ", " + tp.Name;
                        int keys = Keys(tp.Value, name, tw);
                        SkeletonTimeline t = tp.Name switch
                        {
                            "rotate" => new RotateTimeline(bone.Index, keys),
                            "translate" => new TranslateTimeline(bone.Index, keys),
                            "scale" => new ScaleTimeline(bone.Index, keys),
                            _ => throw Fault(name, tw, "a bone timeline is \"rotate\", \"translate\" or \"scale\""),
                        };
                        ReadKeys(tp.Value, t, name, tw, (k, w) =>
                        {
                            if (t is RotateTimeline) return new[] { Num(k, "angle", 0, name, w) };
                            float def = t is ScaleTimeline ? 1 : 0;
                            return new[] { Num(k, "x", def, name, w), Num(k, "y", def, name, w) };
                        });
                        clip.Add(t);
                    }
                }
            if (ap.Value.TryGetProperty("slots", out var slots))
                foreach (var sp in slots.EnumerateObject())
                {
                    string sw = aw + ", slot '" + sp.Name + "'";
                    var slot = data.FindSlot(sp.Name) ?? throw Fault(name, sw, "the slot does not exist");
                    foreach (var tp in sp.Value.EnumerateObject())
                    {
                        string tw = sw + ", " + tp.Name;
                        int keys = Keys(tp.Value, name, tw);
                        if (tp.Name == "color")
                        {
                            var t = new ColorTimeline(slot.Index, keys);
                            ReadKeys(tp.Value, t, name, tw, (k, w) => { var c = ColorOf(k, "color", Color.white, name, w); return new[] { c.r, c.g, c.b, c.a }; });
                            clip.Add(t);
                        }
                        else if (tp.Name == "attachment")
                        {
                            var t = new AttachmentTimeline(slot.Index, keys);
                            int i = 0;
                            ReadKeys(tp.Value, t, name, tw, (k, w) => { t.SetName(i++, Str(k, "name", name, w)); return Array.Empty<float>(); });
                            clip.Add(t);
                        }
                        else throw Fault(name, tw, "a slot timeline is \"color\" or \"attachment\"");
                    }
                }
            if (ap.Value.TryGetProperty("events", out var evs))
            {
                if (evs.ValueKind != JsonValueKind.Array) throw Fault(name, aw + ", events", "is not an array");
                foreach (var k in evs.EnumerateArray())
                {
                    string ew = aw + ", events";
                    string en = Str(k, "name", name, ew) ?? throw Fault(name, ew, "an event key has no name");
                    var ed = data.FindEvent(en) ?? throw Fault(name, ew, $"event '{en}' is not declared under \"events\"");
                    float time = Num(k, "time", 0, name, ew);
                    clip.AddEvent(time, ed, k.TryGetProperty("int", out _) ? (int)Num(k, "int", 0, name, ew) : ed.Int,
                        k.TryGetProperty("float", out _) ? Num(k, "float", 0, name, ew) : ed.Float, Str(k, "string", name, ew));
                }
            }
            data.Animations.Add(clip);
        }
    }

    private static int Keys(JsonElement e, string name, string where)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() == 0) throw Fault(name, where, "a timeline is a non-empty array of keys");
        return e.GetArrayLength();
    }

    private static void ReadKeys(JsonElement keys, SkeletonTimeline t, string name, string where, Func<JsonElement, string, float[]> values)
    {
        int i = 0;
        float last = float.NegativeInfinity;
        Span<float> bez = stackalloc float[4];
        foreach (var k in keys.EnumerateArray())
        {
            string kw = $"{where}, key {i}";
            if (k.ValueKind != JsonValueKind.Object) throw Fault(name, kw, "a key is an object");
            float time = Num(k, "time", 0, name, kw);
            if (time < last) throw Fault(name, kw, "keys must be in time order");
            if (time < 0) throw Fault(name, kw, "a key's time must not be negative");
            last = time;
            var curve = KeyCurve.Linear;
            if (k.TryGetProperty("curve", out var c))
            {
                if (c.ValueKind == JsonValueKind.String && c.GetString() == "stepped") curve = KeyCurve.Stepped;
                else if (c.ValueKind == JsonValueKind.String && c.GetString() == "linear") curve = KeyCurve.Linear;
                else if (c.ValueKind == JsonValueKind.Array && c.GetArrayLength() == 4)
                {
                    int j = 0;
                    foreach (var x in c.EnumerateArray())
                    {
                        if (x.ValueKind != JsonValueKind.Number) throw Fault(name, kw, "a curve holds four numbers");
                        bez[j++] = x.GetSingle();
                    }
                    if (bez[0] < 0 || bez[0] > 1 || bez[2] < 0 || bez[2] > 1) throw Fault(name, kw, "a curve's x values lie within 0..1");
                    curve = KeyCurve.Bezier;
                }
                else throw Fault(name, kw, "\"curve\" is \"linear\", \"stepped\" or [cx1, cy1, cx2, cy2]");
            }
            t.SetKey(i, time, values(k, kw), curve, bez);
            i++;
        }
    }

    private static float Num(JsonElement e, string key, float def, string name, string where)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(key, out var v)) return def;
        if (v.ValueKind != JsonValueKind.Number || !float.IsFinite(v.GetSingle())) throw Fault(name, where, $"\"{key}\" is not a number");
        return v.GetSingle();
    }

    private static string? Str(JsonElement e, string key, string name, string where)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) throw Fault(name, where, $"\"{key}\" is not a string");
        return v.GetString();
    }

    // "rrggbbaa" hexadecimal.
    private static Color ColorOf(JsonElement e, string key, Color def, string name, string where)
    {
        var s = Str(e, key, name, where);
        if (s == null) return def;
        if (s.Length != 8 || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            throw Fault(name, where, $"\"{key}\" is not an rrggbbaa colour");
        return new Color((v >> 24) / 255f, ((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f);
    }

    private static InvalidDataException Fault(string name, string where, string what) =>
        new($"skeleton '{name}'{(where.Length > 0 ? ", " + where : "")}: {what}");
}
