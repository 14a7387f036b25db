/*
 * Turns the current state and time of the animator into values on the bound parts. Update calls
 * Evaluate once Run reports that playback may go on; Evaluate binds parts if needed, samples the
 * state's curves into slots, then hands each bound path to ApplyPath. A slot stands for one
 * animated property of one path, and the slots of a path lie side by side. The slot and path
 * arrays are sized together in Build, so the runtime must exist before anything here runs.
 * ApplyPath remembers what it wrote, which lets the next pass tell game code's changes from its
 * own.
 */
using System.Numerics;

namespace FossilFury.Engine;

public sealed partial class Animator
{
    // ----- pose -----

    [NotCopied] private float[] defaults = [];
    /// <summary>
    /// Values stay here from earlier passes, so an entry counts only when sampledStamp at the same
    /// index equals the current stamp.
    /// </summary>
    [NotCopied] private float[] sampled = [];
    /// <summary>
    /// The value after blending, not the target of the fade.
    /// </summary>
    [NotCopied] private float[] shown = [];
    [NotCopied] private float[] fadeFrom = [];
    [NotCopied] private int[] sampledStamp = [];
    [NotCopied] private Sprite?[] spriteDefaults = [];
    [NotCopied] private Sprite?[] spriteSampled = [];
    /// <summary>
    /// Raised once per pass, so old samples expire without clearing arrays. The first pass uses 1,
    /// which no zero-filled sampledStamp entry matches.
    /// </summary>
    [NotCopied] private int stamp;

    private void Evaluate()
    {
        var c = rt!;
        BindIfNeeded();
        int now = ++stamp;
        var st = c.states[state];
        // Without a clip or curves no slot gets the new stamp, so the whole pose rests at its
        // defaults.
        if (st.clip != null && st.curves.Length > 0)
        {
            float t = SampleTime(st);
            var curves = st.curves;
            var slotOf = st.curveSlots;
            for (int i = 0; i < curves.Length; i++)
            {
                int s = slotOf[i];
                if (curves[i].property == AnimatedProperty.Sprite) spriteSampled[s] = curves[i].EvaluateSprite(t);
                else sampled[s] = curves[i].Evaluate(t);
                sampledStamp[s] = now;
            }
        }
        // Weight of the current state: 0.1 s into a 0.4 s fade gives 0.25. A zero fade length
        // gives 1, which also avoids dividing by zero.
        float w = fading && fadeLength > 0 ? Math.Clamp(fadeTime / fadeLength, 0f, 1f) : 1f;
        for (int p = 0; p < c.paths.Length; p++)
            if (targets[p] != null) ApplyPath(c, p, now, w);
    }

    private float SampleTime(CompiledController.State st)
    {
        // Kept in double until the time is reduced, so a long-running loop doesn't lose precision.
        // With length 2, a state time of 5 samples at 1 when looping and at 2, the held end, when
        // not. A zero length returns early because the remainder would be NaN.
        double length = st.clip!.length;
        if (length <= 0) return 0;
        if (st.clip.loop) return (float)(stateTime % length);
        return (float)Math.Min(stateTime, length);
    }

    private void ApplyPath(CompiledController c, int p, int now, float w)
    {
        var info = c.paths[p];
        var t = targets[p]!;
        if (t.IsDestroyed) return;
        var r = renderers[p];
        var use = info.use;
        bool fresh = !written[p];
        // A path without a valid fade start goes straight to its target values, even during a
        // fade.
        bool fade = w < 1f && fadeValid[p];

        Vector3 position = default, scale = default;
        Quaternion rotation = default;
        Color color = default;
        Sprite? sprite = null;
        bool active = false;
        // A value that differs from what this animator last wrote was set by game code: it becomes the default.
        var adopt = CompiledController.PathUse.None;
        // The current value is read before any write, because both the adoption test and the later
        // change test compare against it.
        if ((use & CompiledController.PathUse.Position) != 0) { position = t.localPosition; if (fresh || position != lastPosition[p]) adopt |= CompiledController.PathUse.Position; }
        if ((use & CompiledController.PathUse.Rotation) != 0) { rotation = t.localRotation; if (fresh || rotation != lastRotation[p]) adopt |= CompiledController.PathUse.Rotation; }
        if ((use & CompiledController.PathUse.Scale) != 0) { scale = t.localScale; if (fresh || scale != lastScale[p]) adopt |= CompiledController.PathUse.Scale; }
        if ((use & CompiledController.PathUse.Active) != 0) { active = t.gameObject.activeSelf; if (fresh || active != lastActive[p]) adopt |= CompiledController.PathUse.Active; }
        if (r != null)
        {
            if ((use & CompiledController.PathUse.Color) != 0) { color = r.color; if (fresh || color != lastColor[p]) adopt |= CompiledController.PathUse.Color; }
            if ((use & CompiledController.PathUse.Sprite) != 0) { sprite = r.sprite; if (fresh || !ReferenceEquals(sprite, lastSprite[p])) adopt |= CompiledController.PathUse.Sprite; }
        }

        // Starting from the current values lets a component without a slot, such as Z when only X
        // is animated, pass through unchanged.
        Vector3 newPosition = position, newScale = scale;
        Color newColor = color;
        Sprite? newSprite = sprite;
        bool newActive = active;
        float angle = 0, adoptedAngle = float.NaN;
        bool hasAngle = false;

        int end = info.firstSlot + info.slotCount;
        for (int s = info.firstSlot; s < end; s++)
        {
            var property = c.slots[s].property;
            if (property == AnimatedProperty.Sprite)
            {
                if (r == null) continue;
                if ((adopt & CompiledController.PathUse.Sprite) != 0) spriteDefaults[s] = sprite;
                newSprite = sampledStamp[s] == now ? spriteSampled[s] : spriteDefaults[s];
                continue;
            }
            // Relies on the colour members standing last in the enum; Sprite has already been
            // handled above.
            bool isColor = property >= AnimatedProperty.ColorR;
            if (isColor && r == null) continue;
            // Adoption works by group: if game code moves only Y, the path's X slot also takes its
            // default from the current position.
            if ((adopt & CompiledController.UseOf(property)) != 0)
            {
                defaults[s] = property switch
                {
                    AnimatedProperty.PositionX => position.X,
                    AnimatedProperty.PositionY => position.Y,
                    AnimatedProperty.PositionZ => position.Z,
                    AnimatedProperty.RotationZ => adoptedAngle = SignedAngle(t.localEulerAngles.Z),
                    AnimatedProperty.ScaleX => scale.X,
                    AnimatedProperty.ScaleY => scale.Y,
                    AnimatedProperty.Active => active ? 1f : 0f,
                    AnimatedProperty.ColorR => color.r,
                    AnimatedProperty.ColorG => color.g,
                    AnimatedProperty.ColorB => color.b,
                    _ => color.a,
                };
            }
            float v = sampledStamp[s] == now ? sampled[s] : defaults[s];
            // Active is left out of the blend, so it switches at the start of a fade; sprites do
            // too, having skipped this step.
            if (fade && property != AnimatedProperty.Active) v = FadeValue(property, fadeFrom[s], v, w);
            shown[s] = v;
            switch (property)
            {
                case AnimatedProperty.PositionX: newPosition.X = v; break;
                case AnimatedProperty.PositionY: newPosition.Y = v; break;
                case AnimatedProperty.PositionZ: newPosition.Z = v; break;
                case AnimatedProperty.RotationZ: angle = v; hasAngle = true; break;
                case AnimatedProperty.ScaleX: newScale.X = v; break;
                case AnimatedProperty.ScaleY: newScale.Y = v; break;
                case AnimatedProperty.Active: newActive = v >= 0.5f; break;
                case AnimatedProperty.ColorR: newColor.r = v; break;
                case AnimatedProperty.ColorG: newColor.g = v; break;
                case AnimatedProperty.ColorB: newColor.b = v; break;
                default: newColor.a = v; break;
            }
        }

        // Write only what changed, so unchanged parts keep their transform versions (physics skips them).
        if ((use & CompiledController.PathUse.Position) != 0)
        {
            if (newPosition != position) t.localPosition = newPosition;
            lastPosition[p] = newPosition;
        }
        if (hasAngle)
        {
            // After an adoption, lastAngle no longer describes the part, so the angle just read is
            // compared instead. A part at 350 degrees is adopted as -10, and a target of -10 then
            // causes no write.
            bool same = (adopt & CompiledController.PathUse.Rotation) != 0 ? angle == adoptedAngle : angle == lastAngle[p];
            if (!same) t.localRotation = MathUtil.RotationZ(angle);
            // Read back from the transform, since the next pass compares against what its getter
            // returns.
            lastRotation[p] = t.localRotation;
            lastAngle[p] = angle;
        }
        if ((use & CompiledController.PathUse.Scale) != 0)
        {
            if (newScale != scale) t.localScale = newScale;
            lastScale[p] = newScale;
        }
        if (r != null)
        {
            if ((use & CompiledController.PathUse.Color) != 0)
            {
                if (newColor != color) r.color = newColor;
                lastColor[p] = newColor;
            }
            if ((use & CompiledController.PathUse.Sprite) != 0)
            {
                if (!ReferenceEquals(newSprite, sprite)) r.sprite = newSprite;
                lastSprite[p] = newSprite;
            }
        }
        written[p] = true;
        if ((use & CompiledController.PathUse.Active) != 0)
        {
            lastActive[p] = newActive;
            // The records are complete before this call. If a hook changes the active flag again,
            // the next pass sees a difference from lastActive and adopts it as the default.
            if (newActive != active) t.gameObject.SetActive(newActive); // last: it may run hooks
        }
    }

    // Keeps angles in -180..180 so a fade from a default never spins the long way round.
    private static float SignedAngle(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    /// <summary>A cross-fade's value at weight <paramref name="w"/>. A scale that changes sign (a part mirrored in one
    /// state and not in the other) keeps its size and flips half-way, rather than shrinking through zero.</summary>
    internal static float FadeValue(AnimatedProperty property, float from, float to, float w)
    {
        // The sign test is strict, so a fade from or to zero blends linearly. From 1 to -2, weight
        // 0.25 gives 1.25 and weight 0.75 gives -1.75; at exactly 0.5 the target's sign already
        // applies.
        if (property is AnimatedProperty.ScaleX or AnimatedProperty.ScaleY && from * to < 0)
        {
            float size = MathF.Abs(from) + (MathF.Abs(to) - MathF.Abs(from)) * w;
            return (w < 0.5f ? MathF.Sign(from) : MathF.Sign(to)) * size;
        }
        return from + (to - from) * w;
    }
}
