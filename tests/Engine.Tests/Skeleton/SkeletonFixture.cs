/*
 * Supplies the skeleton that the tests measure against. Atlas paints a texture with two regions,
 * Json describes the bones, slots, skins and clips, and Data joins them into a SkeletonData. The
 * tests hold results worked out from these angles, lengths and key times, so changing a number
 * here means working those out again.
 */
using Vantor.Engine;

namespace Vantor.Engine.Tests;

/// <summary>A small skeleton made in code: an atlas of solid regions and a two-bone arm with a few clips.</summary>
internal static class SkeletonFixture
{
    /// <summary>
    /// The region names must match the attachments in Json, which are looked up here by name.
    /// </summary>
    public static SpriteSheet Atlas()
    {
        var tex = new Texture2D("arm", 16, 8);
        // The left 8 columns are red and the right 8 green, matching the two 8 × 8 rectangles
        // below.
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 16; x++)
                tex.SetPixel(x, y, x < 8 ? new Color(1, 0, 0, 1) : new Color(0, 1, 0, 1));
        tex.Apply();
        return new SpriteSheet("arm", tex, new[]
        {
            Sprite.Create(tex, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 100, default, "red"),
            Sprite.Create(tex, new Rect(8, 0, 8, 8), new Vector2(0.5f, 0.5f), 100, default, "green"),
        });
    }

    // upper: at (0, 10), turned 90° (pointing up); lower: 20 along upper, twice as wide.
    public const string Json = """
    {
      "skeleton": { "name": "arm" },
      "bones": [
        { "name": "root" },
        { "name": "upper", "parent": "root", "y": 10, "rotation": 90, "length": 20 },
        { "name": "lower", "parent": "upper", "x": 20, "scaleX": 2 }
      ],
      "slots": [
        { "name": "upper", "bone": "upper", "attachment": "red" },
        { "name": "hand", "bone": "lower", "color": "ffffff80", "attachment": "green" }
      ],
      "skins": {
        "default": { "upper": { "red": { "width": 20, "height": 10 } }, "hand": { "green": {} } },
        "swap": { "hand": { "green": { "region": "red" } } }
      },
      "events": { "tick": { "int": 7 } },
      "animations": {
        "bend": {
          "bones": {
            "upper": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] },
            "lower": { "translate": [ { "time": 0, "x": 0 }, { "time": 1, "x": 10 } ] }
          }
        },
        "hold": {
          "bones": {
            "upper": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 0 } ] },
            "lower": { "translate": [ { "time": 0, "x": 10 }, { "time": 1, "x": 10 } ] }
          }
        },
        "raise": {
          "bones": { "upper": { "rotate": [ { "time": 0, "angle": 60 }, { "time": 1, "angle": 60 } ] } }
        },
        "curves": {
          "bones": { "upper": { "rotate": [
            { "time": 0, "angle": 0, "curve": "stepped" }, { "time": 1, "angle": 40, "curve": [0.5, 0, 0.5, 1] }, { "time": 2, "angle": 80 } ] } }
        },
        "flash": {
          "slots": {
            "hand": { "color": [ { "time": 0, "color": "000000ff" }, { "time": 1, "color": "ffffffff" } ],
                      "attachment": [ { "time": 0.5, "name": null } ] }
          },
          "events": [ { "time": 0.25, "name": "tick" }, { "time": 1, "name": "tick", "int": 9 } ]
        },
        "pause": { "duration": 0.5 }
      }
    }
    """;

    /// <summary>
    /// Parses the text and paints a new atlas on each call, so a test gets objects that it shares
    /// with no other. The setup pose puts the lower bone at (0, 30): 10 up to the upper bone, then
    /// 20 along it.
    /// </summary>
    public static SkeletonData Data() => SkeletonData.FromJson(Json, Atlas(), "arm");
}
