/*
 * Fits the rect on Awake from the sprite's aspect ratio and the static UI size that
 * UIAdapterPortrait publishes. Nothing here watches that size, so a later change needs another
 * call to a fit method.
 */
using Vantor.Engine;

namespace Vantor;

/// <summary>Sizes a full-screen background so that it covers the UI area, aligned at its top, centre or bottom.</summary>
public class BackgroundAdapter : ScriptBehaviour
{
    public enum AlignType { TOP = 0, CENTER = 1, BOTTOM = 2 }

    public AlignType aligntype = AlignType.CENTER;
    public Image? imgBG;
    public bool isSpriteNull;

    protected override void Awake()
    {
        imgBG ??= GetComponent<Image>();
        DealAutoFit();
    }

    public void ManulDealAutoFit()
    {
        if (imgBG == null || imgBG.IsDestroyed) imgBG = GetComponent<Image>();
        DealAutoFit();
    }

    public void DealAutoFit()
    {
        if (Transform is not RectTransform rect) return;
        // With both anchors on one point, SizeDelta below is the absolute size, not a difference
        // from the parent's.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        Vector2 source = new(100, 100);
        var sprite = imgBG != null && !imgBG.IsDestroyed ? imgBG.Sprite : null;
        if (sprite != null) source = sprite.Rect.size;
        else isSpriteNull = true;
        float W = UIAdapterPortrait.UIWidth, H = UIAdapterPortrait.UIHeight;
        if (!isSpriteNull && source.y > 0)
        {
            // The larger scale wins, so the sprite overflows one axis: a square sprite on 640 ×
            // 1136 gives W = 1136, H = 1136.
            float s = source.x / source.y;
            if (W / H >= s) H = W / s;
            else W = s * H;
        }
        if (isSpriteNull && Config.Instance?.MainUI is { } main && !main.IsDestroyed)
        {
            var size = main.RectTransform.Rect.size;
            W = size.x;
            H = size.y;
        }
        rect.SizeDelta = new Vector2(W, H);
        // Half the vertical overflow: H = 1336 over 1136 gives 100, and TOP moves down by that.
        float shift = (H - UIAdapterPortrait.UIHeight) / 2f;
        rect.LocalPosition = aligntype switch
        {
            AlignType.TOP => new Vector3(0, -shift, 0),
            AlignType.BOTTOM => new Vector3(0, shift, 0),
            _ => Vector3.zero,
        };
    }
}
