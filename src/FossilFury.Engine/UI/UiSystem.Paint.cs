/*
 * Builds one frame's list of UI draw commands. BuildDrawList runs layout, then DrawNode walks each
 * tree depth first, emitting a node's own graphics before its children so that the children cover
 * them; an open dropdown's list comes last. Group alpha travels down as an argument, while clips
 * live in the shared clipStack, whose pushes and pops must stay paired with the commands in
 * drawList. The emitters work in local units and convert through ToScreen, except for the dropdown
 * list, which is placed in screen pixels. Painting also changes state: EmitText updates an input
 * field's scroll position.
 */
using System.Numerics;

namespace FossilFury.Engine;

public sealed partial class UiSystem
{
    // ----- the paint list -----

    private readonly List<UiDrawCommand> drawList = new(256);
    /// <summary>
    /// Clips in force, innermost last. Each is intersected with its enclosing clip before it is
    /// pushed, so the top entry alone is enough for culling.
    /// </summary>
    private readonly List<Rect> clipStack = new();


    /// <summary>The UI's paint list for this frame, in painter's order (see UiDrawList.cs). Reused every call.</summary>
    public IReadOnlyList<UiDrawCommand> BuildDrawList()
    {
        drawList.Clear();
        clipStack.Clear();
        LayoutPass();
        for (int i = 0; i < scrollRects.Count; i++) scrollRects[i].Tick(0, false);
        for (int i = 0; i < ordered.Count; i++) DrawNode(ordered[i].transform, 1f);
        // Drawn once the clip stack is empty again, so no mask around the dropdown cuts its list.
        if (openDropdown != null && openDropdown.isActiveAndEnabled) DrawDropdownList(openDropdown);
        return drawList;
    }

    private bool HasClip => clipStack.Count > 0;
    private Rect Clip => clipStack[^1];

    /// <summary>
    /// Paints one object and its subtree; an inactive or destroyed object hides everything below
    /// it. Components are scanned twice because a CanvasGroup may sit after a graphic in component
    /// order, and alpha must be settled before anything is emitted.
    /// </summary>
    private void DrawNode(Transform t, float alpha)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy || go.IsDestroyed) return;
        var comps = go.Components;
        RectMask2D? mask = null;
        for (int i = 0; i < comps.Count; i++)
        {
            // A group at 0.5 under a parent at 0.5 gives 0.25, or 0.5 when it ignores parent
            // groups.
            if (comps[i] is CanvasGroup g && g.isActiveAndEnabled) alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
            else if (comps[i] is RectMask2D m && m.isActiveAndEnabled) mask = m;
        }
        alpha = Math.Clamp(alpha, 0f, 1f);
        // These come before the mask's clip is pushed, so a mask clips its children but not
        // graphics on its own object.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic gr && gr.isActiveAndEnabled)
            {
                if (gr is Image img) EmitImage(img, alpha);
                else if (gr is Text txt) EmitText(txt, alpha);
            }
        }
        bool pushed = false;
        if (mask != null)
        {
            var r = mask.GetComponent<RectTransform>()?.screenRect ?? default;
            if (HasClip) r = Rect.Intersect(r, Clip);
            // Returns before the push, which keeps the stack balanced.
            if (r.width <= 0 || r.height <= 0) return; // nothing below can show
            PushClip(r);
            pushed = true;
        }
        for (int i = 0; i < t.childCount; i++) DrawNode(t.GetChild(i), alpha);
        if (pushed) PopClip();
    }

    private void PushClip(Rect r)
    {
        clipStack.Add(r);
        drawList.Add(new UiDrawCommand { kind = UiDrawKind.PushClip, rect = r });
    }

    private void PopClip()
    {
        clipStack.RemoveAt(clipStack.Count - 1);
        // Runs after the removal, so hasClip and rect describe the enclosing clip.
        drawList.Add(new UiDrawCommand { kind = UiDrawKind.PopClip, hasClip = HasClip, rect = HasClip ? Clip : default });
    }

    /// <summary>
    /// Touching edges do not count as overlap, so a rect that only borders the clip is culled too.
    /// </summary>
    private bool Culled(Rect r) => r.width <= 0 || r.height <= 0 || (HasClip && !r.Overlaps(Clip));

    /// <summary>
    /// Takes the bounds of all four transformed corners, so a rotated rect becomes its axis-aligned
    /// box and a negative scale still gives a positive size.
    /// </summary>
    private static Rect ToScreen(Matrix4x4 m, Rect local)
    {
        var a = Vector3.Transform(new Vector3(local.xMin, local.yMin, 0), m);
        var b = Vector3.Transform(new Vector3(local.xMax, local.yMax, 0), m);
        var c = Vector3.Transform(new Vector3(local.xMin, local.yMax, 0), m);
        var d = Vector3.Transform(new Vector3(local.xMax, local.yMin, 0), m);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    private static Color Faded(Color c, float alpha) => new(c.r, c.g, c.b, c.a * alpha);

    private void EmitImage(Image img, float alpha)
    {
        var color = Faded(img.color * img.tint, alpha);
        if (color.a <= 0) return;
        var rt = img.rectTransform;
        var local = rt.rect;
        var uv = new Rect(0, 0, 1, 1);
        var sprite = img.sprite;
        if (sprite != null && img.preserveAspect && img.type != Image.Type.Sliced && local.height > 0)
        {
            // Fits the sprite's aspect inside the rect and centres it. A 100x50 sprite (sa 2) in a
            // 300x100 rect (ra 3) becomes 200x100. This precedes the fill step, so a fill cuts the
            // fitted picture.
            float sa = (float)sprite.width / sprite.height, ra = local.width / local.height;
            if (ra > sa) { float w = local.height * sa; local = new Rect(local.center.X - w / 2, local.y, w, local.height); }
            else { float h = local.width / sa; local = new Rect(local.x, local.center.Y - h / 2, local.width, h); }
        }
        if (img.type == Image.Type.Filled)
        {
            // Cuts rect and uv by the same fraction, so the picture is revealed rather than
            // squashed. A 200 wide image filled to 0.25 from the end keeps its last 50 units and
            // uv x from 0.75 to 1.
            float f = Math.Clamp(img.fillAmount, 0f, 1f);
            if (f <= 0) return;
            bool fromEnd = img.fillOrigin == 1;
            if (img.fillMethod == Image.FillMethod.Horizontal)
            {
                float w = local.width * f;
                local = new Rect(fromEnd ? local.xMax - w : local.xMin, local.y, w, local.height);
                uv = new Rect(fromEnd ? 1 - f : 0, 0, f, 1);
            }
            else
            {
                float h = local.height * f;
                local = new Rect(local.x, fromEnd ? local.yMax - h : local.yMin, local.width, h);
                uv = new Rect(0, fromEnd ? 1 - f : 0, 1, f);
            }
        }
        var m = img.transform.localToWorldMatrix;
        var r = ToScreen(m, local);
        if (Culled(r)) return;
        // The matrix signs carry the mirroring, which the bounds from ToScreen have lost.
        var cmd = new UiDrawCommand
        {
            kind = UiDrawKind.Image,
            rect = r,
            color = color,
            sprite = sprite,
            uv = uv,
            flipX = m.M11 < 0,
            flipY = m.M22 < 0,
            graphic = img,
        };
        if (img.type == Image.Type.Sliced && sprite != null)
        {
            var b = img.sliceBorder;
            // Borders go to screen pixels as border * scale / multiplier: 10 at scale 2 with
            // multiplier 4 gives 5. A multiplier of zero or less counts as 1.
            float mult = img.pixelsPerUnitMultiplier > 0 ? img.pixelsPerUnitMultiplier : 1f;
            var ls = img.transform.lossyScale;
            float sx = MathF.Abs(ls.X) / mult, sy = MathF.Abs(ls.Y) / mult;
            var bs = new Vector4(b.X * sx, b.Y * sy, b.Z * sx, b.W * sy);
            // Borders larger than the rect shrink together so the corners still meet.
            if (bs.X + bs.Z > r.width && bs.X + bs.Z > 0) { float k = r.width / (bs.X + bs.Z); bs.X *= k; bs.Z *= k; }
            // Each axis shrinks on its own: 30 + 30 in a 40 high rect gives k = 2/3, so 20 each.
            if (bs.Y + bs.W > r.height && bs.Y + bs.W > 0) { float k = r.height / (bs.Y + bs.W); bs.Y *= k; bs.W *= k; }
            cmd.sliced = true;
            cmd.border = b;
            cmd.borderScreen = bs;
        }
        drawList.Add(cmd);
    }

    /// <summary>
    /// Emits a label in the order selection, lines, caret, so the selection lies behind the text
    /// and the caret on top. For an input field it first settles the scroll position, because all
    /// three are shifted by it.
    /// </summary>
    private void EmitText(Text txt, float alpha)
    {
        var field = txt.ownerField;
        // Drops a stale link, so a label its field no longer uses is painted as plain text.
        if (field != null && (field.IsDestroyed || field.textComponent != txt)) { txt.ownerField = field = null; }
        var color = Faded(txt.color * txt.tint, alpha);
        bool caretOn = field != null && field.isActiveAndEnabled && field.CaretVisible(world.Time.unscaledTime);
        bool showSel = field != null && field.isFocused && field.hasSelection;
        // Fully transparent text must still go on when a caret or selection shows, since those
        // have their own colours.
        if (color.a <= 0 && !caretOn && !showSel) return;

        var rt = txt.rectTransform;
        var local = rt.rect;
        float scale = PixelScale(txt.transform);
        var measurer = textMeasurer;
        // The returned size is in local units; it is multiplied by scale wherever screen pixels
        // are needed.
        float size = txt.Layout(measurer, local.width, local.height, scale, textScale);
        float lh = txt.LineHeight(measurer, scale);
        int count = txt.lines.Count;
        // Keeps the whole lines that fit, but at least one. The 0.01 absorbs rounding: height
        // 59.995 with 20 high lines still gives 3, not 2.
        if (txt.verticalOverflow == VerticalWrapMode.Truncate && lh > 0)
            count = Math.Min(count, Math.Max(1, (int)MathF.Floor((local.height + 0.01f) / lh)));
        float block = count * lh;
        // The y of the first line's top edge. Two 20 high lines centred in a box from 0 to 100
        // start at 50 + 20 = 70.
        float top = txt.alignment switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => local.center.Y + block * 0.5f,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => local.yMin + block,
            _ => local.yMax,
        };

        Color outline;
        float outlineWidth;
        var fx = txt.GetComponent<Outline>();
        if (fx != null && fx.isActiveAndEnabled)
        {
            outline = fx.effectColor;
            // The larger of the two distances serves as the single outline width.
            outlineWidth = MathF.Max(MathF.Abs(fx.effectDistance.X), MathF.Abs(fx.effectDistance.Y));
        }
        else { outline = txt.outlineColor; outlineWidth = txt.outlineWidth; }
        outline = Faded(outline, alpha);

        var m = txt.transform.localToWorldMatrix;
        float shift = 0;
        bool clipped = false;
        if (field != null)
        {
            // One line that scrolls sideways to keep the caret in view, clipped to the label.
            float w = count > 0 ? txt.lines[0].width : 0;
            float caretX = CaretOffset(field, txt, scale);
            // Text that fits, or a field without focus, shows from its start.
            if (!field.isFocused || w <= local.width) field.scrollX = 0;
            else
            {
                float lineX = LineX(txt, local, w);
                // Scrolls just far enough to show the caret. In a left-aligned label from 0 to 100
                // with 150 wide text, a caret at 130 moves scrollX from 0 to 30. The clamp leaves
                // room for a caret after the last character.
                float visibleX = lineX + caretX - field.scrollX;
                if (visibleX > local.xMax) field.scrollX += visibleX - local.xMax;
                if (visibleX < local.xMin) field.scrollX -= local.xMin - visibleX;
                field.scrollX = Math.Clamp(field.scrollX, 0, MathF.Max(0, w - local.width + field.caretWidth));
            }
            shift = -field.scrollX;
            var clip = ToScreen(m, local);
            if (HasClip) clip = Rect.Intersect(clip, Clip);
            // Pushed even when the intersection is empty, so the PopClip at the end has its match.
            PushClip(clip);
            clipped = true;
            if (showSel)
            {
                var s = field.text;
                // The anchor may lie on either side of the caret, so the two are put in order
                // first.
                int a = Math.Min(field.selectionAnchorPosition, field.caretPosition), b = Math.Max(field.selectionAnchorPosition, field.caretPosition);
                float px = size * scale;
                // Measured at the drawn pixel size, then divided back to local units, so the edges
                // line up with the glyphs.
                float xa = measurer.MeasureWidth(s.AsSpan(0, a), px) / scale, xb = measurer.MeasureWidth(s.AsSpan(0, b), px) / scale;
                float lineX = LineX(txt, local, w) + shift;
                var sel = ToScreen(m, new Rect(lineX + xa, top - lh, xb - xa, lh));
                var sc = Faded(field.selectionColor, alpha);
                if (!Culled(sel) && sc.a > 0) drawList.Add(new UiDrawCommand { kind = UiDrawKind.Image, rect = sel, color = sc, uv = new Rect(0, 0, 1, 1), graphic = txt });
            }
        }

        if (color.a > 0)
        {
            for (int i = 0; i < count; i++)
            {
                var line = txt.lines[i];
                // An empty line draws nothing but keeps its place, because the index sets the
                // height.
                if (line.text.Length == 0) continue;
                float x = LineX(txt, local, line.width) + shift;
                var r = ToScreen(m, new Rect(x, top - (i + 1) * lh, line.width, lh));
                if (Culled(r)) continue;
                drawList.Add(new UiDrawCommand
                {
                    kind = UiDrawKind.Text,
                    rect = r,
                    color = color,
                    text = line.text,
                    fontSize = size * scale,
                    outlineColor = outline,
                    outlineWidth = outline.a > 0 ? outlineWidth * scale : 0,
                    alignment = txt.alignment,
                    uv = new Rect(0, 0, 1, 1),
                    graphic = txt,
                });
            }
        }

        // An empty field has width 0 here, so the caret stands where the alignment puts an empty
        // line.
        if (caretOn && field != null)
        {
            float w = count > 0 ? txt.lines[0].width : 0;
            float x = LineX(txt, local, w) + shift + CaretOffset(field, txt, scale);
            var cr = ToScreen(m, new Rect(x, top - lh, field.caretWidth, lh));
            var cc = Faded(field.caretColor, alpha);
            if (!Culled(cr) && cc.a > 0) drawList.Add(new UiDrawCommand { kind = UiDrawKind.Image, rect = cr, color = cc, uv = new Rect(0, 0, 1, 1), graphic = txt });
        }
        if (clipped) PopClip();
    }

    /// <summary>
    /// Width of the text before the caret, in local units. The position is limited to the text
    /// length because the slice would throw beyond it. Call it after Layout, since it reads
    /// fontSizeUsed.
    /// </summary>
    private float CaretOffset(InputField field, Text txt, float scale)
    {
        var s = field.text;
        int c = Math.Min(field.caretPosition, s.Length);
        return textMeasurer.MeasureWidth(s.AsSpan(0, c), txt.fontSizeUsed * scale) / scale;
    }

    /// <summary>
    /// Places the open list directly in screen pixels, scaling font size, padding and borders by s.
    /// No canvas-group alpha is applied to its colours.
    /// </summary>
    private void DrawDropdownList(Dropdown dd)
    {
        var screen = world.Input.screenSize;
        var rect = dd.ListRect(screen, out float itemPx, out int visible);
        float s = PixelScale(dd.transform);
        drawList.Add(new UiDrawCommand
        {
            kind = UiDrawKind.Image,
            rect = rect,
            color = dd.listColor,
            sprite = dd.listSprite,
            uv = new Rect(0, 0, 1, 1),
            sliced = dd.listSprite != null && dd.listSliceBorder != Vector4.Zero,
            border = dd.listSliceBorder,
            borderScreen = dd.listSliceBorder * s,
        });
        PushClip(rect);
        // The scroll counts in items: 2.25 gives first 2 and frac 0.25, so row 2 starts a quarter
        // of a row above the list's top and the clip hides that part.
        int first = (int)MathF.Floor(dd.listScroll);
        float frac = dd.listScroll - first;
        float fontPx = dd.itemFontSize * s;
        float lh = textMeasurer.LineHeight(fontPx);
        // Goes one row beyond visible, since a fractional scroll can show parts of two rows; the
        // Overlaps test drops a row that falls outside.
        for (int i = first; i < dd.options.Count && i <= first + visible; i++)
        {
            float yTop = rect.yMax - (i - first - frac) * itemPx;
            var item = new Rect(rect.xMin, yTop - itemPx, rect.width, itemPx);
            if (!item.Overlaps(rect)) continue;
            // Hover wins over the selected colour; other rows get a clear colour and no background
            // quad.
            var bg = i == dd.hoverItem ? dd.itemHighlightColor : i == dd.value ? dd.itemSelectedColor : Color.clear;
            if (bg.a > 0) drawList.Add(new UiDrawCommand { kind = UiDrawKind.Image, rect = item, color = bg, uv = new Rect(0, 0, 1, 1) });
            var label = dd.options[i].text ?? "";
            if (label.Length == 0) continue;
            float w = textMeasurer.MeasureWidth(label, fontPx);
            drawList.Add(new UiDrawCommand
            {
                kind = UiDrawKind.Text,
                rect = new Rect(item.xMin + dd.itemPadding * s, item.center.Y - lh * 0.5f, w, lh),
                color = dd.itemTextColor,
                text = label,
                fontSize = fontPx,
                alignment = TextAnchor.MiddleLeft,
                uv = new Rect(0, 0, 1, 1),
            });
        }
        PopClip();
    }
}
