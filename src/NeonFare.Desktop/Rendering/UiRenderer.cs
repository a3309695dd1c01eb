/*
 * Paints a scene's active UI widgets for one frame, in the order the scene lists its components,
 * so later ones cover earlier ones. Draw first works out which node is hovered and which is
 * pressed, then takes an opacity and a slide for each widget from Appearance. It passes these on
 * as a ControlState to DrawImage, Frame or DrawLabel. DrawImage picks a shape helper by icon name.
 * The press state is carried from one call to the next, so Draw should run once per frame on the
 * same instance.
 */
using System.Numerics;
using Raylib_cs;
using UiImage = NeonFare.Platform.Image;

namespace NeonFare.Desktop.Rendering;

/// <summary>What the pointer and keys do this frame, for the controls' hover and press looks.</summary>
public readonly record struct PointerLook(Vec2 Position, bool Held, IReadOnlySet<InputKey> Keys);

/// <summary>
/// Draws the shown screens in the 1280x720 reference layout, scaled into the letterbox: panels,
/// neon-framed controls that light up under the pointer and when pressed, icons, rings and text.
/// </summary>
public sealed class UiRenderer
{
    /// <summary>
    /// Seconds an "Open" or "Close" state takes to run from start to finish; Appearance divides by
    /// it, so it must stay above zero.
    /// </summary>
    const float OpenCloseSeconds = 0.25f;

    /// <summary>
    /// Raylib loads its default font when the window is created, so the window must exist before
    /// this object is constructed.
    /// </summary>
    readonly Font font = Raylib.GetFontDefault();
    /// <summary>
    /// The node that was under the pointer when the current hold began, or null when nothing is
    /// held or the press missed every control.
    /// </summary>
    SceneNode? pressed;
    bool wasHeld;

    public void Draw(Scene scene, Letterbox box, PointerLook pointer)
    {
        // The pressed node is chosen on the frame the hold starts and kept until release. Dragging
        // onto another control therefore lights that one as hovered, while the first stays
        // pressed.
        if (pointer.Held && !wasHeld)
            pressed = scene.Ui.FindAt(pointer.Position);
        else if (!pointer.Held)
            pressed = null;
        // Stored after the test above, which needs last frame's value to recognise the start of a
        // hold.
        wasHeld = pointer.Held;
        var hovered = scene.Ui.FindAt(pointer.Position);

        // The camera maps a reference point p to p * Scale + Offset in the window. With scale 1.5
        // and offset (0, 60), point (100, 200) lands at (150, 360), so the drawing below can stay
        // in reference units.
        Raylib.BeginMode2D(new Camera2D(box.Offset, Vector2.Zero, 0f, box.Scale));
        var all = scene.AllComponents;
        for (var i = 0; i < all.Count; i++)
        {
            if (all[i] is not UiWidget w || !w.IsActiveAndEnabled)
                continue;
            // Alpha multiplies into the colours and lift moves the widget up, since y grows
            // downwards. A fully faded widget is skipped altogether.
            var (alpha, lift) = Appearance(w.Node, scene.Clock.Time);
            if (alpha <= 0f)
                continue;
            var rect = new Rectangle(w.Rect.X, w.Rect.Y - lift, w.Rect.Width, w.Rect.Height);
            // A control looks pressed from the pointer or from one of its button's hotkeys, so
            // both kinds of input give the same feedback.
            var state = new ControlState(w.Node == hovered, w.Node == pressed || HotkeyHeld(w.Node, pointer.Keys), alpha);
            switch (w)
            {
                case UiImage image:
                    DrawImage(image, rect, state, box);
                    break;
                // A button that has an image on its node is drawn by the image case, which also
                // shows the hover and press look. Without an image it would be invisible, so it
                // gets a plain frame here.
                case Button when w.Node.GetComponent<UiImage>() == null:
                    Frame(rect, Palette.Magenta, state, 0.3f);
                    break;
                case Label label:
                    DrawLabel(label, rect, alpha, box.Scale);
                    break;
            }
        }
        Raylib.EndMode2D();
    }

    readonly record struct ControlState(bool Hovered, bool Pressed, float Alpha);

    static bool HotkeyHeld(SceneNode node, IReadOnlySet<InputKey> keys)
    {
        // A node without a Button component has no hotkeys, so it can't be pressed from the keys.
        if (keys.Count == 0 || node.GetComponent<Button>() is not { } button)
            return false;
        foreach (var key in button.Hotkeys)
        {
            if (keys.Contains(key))
                return true;
        }
        return false;
    }

    /// <summary>The "Open" and "Close" animations of an animated node and its children: a short fade and slide.</summary>
    static (float Alpha, float Lift) Appearance(SceneNode node, float now)
    {
        var alpha = 1f;
        var lift = 0f;
        // Walks up to the root so that an animated parent carries its children along: opacities
        // multiply and lifts add up.
        for (var n = node; n != null; n = n.Parent)
        {
            // A node without an animator, or with one in another state, changes nothing and counts
            // as fully shown.
            if (n.GetComponent<Animator>() is not { } animator || animator.State is not ("Open" or "Close"))
                continue;
            // At 0.1 s into "Open", p is 0.4, giving alpha 0.4 and a lift of 0.6 * 24 = 14.4. At
            // the same moment of "Close", alpha is 0.6 and the lift 9.6. The clamp holds the end
            // value, so a finished "Close" stays at alpha 0.
            var p = Math.Clamp((now - animator.StateSince) / OpenCloseSeconds, 0f, 1f);
            var shown = animator.State == "Open" ? p : 1f - p;
            alpha *= shown;
            lift += (1f - shown) * 24f;
        }
        return (alpha, lift);
    }

    // ---- Images ----

    void DrawImage(UiImage image, Rectangle r, ControlState state, Letterbox box)
    {
        var color = Palette.Fade(Palette.ToColor(image.Color), state.Alpha);
        var fill = Math.Clamp(image.FillAmount, 0f, 1f);
        // A radial fill is drawn as a ring whatever the icon name says, and returns before any
        // scissor is set.
        if (image.Fill == FillMethod.Radial)
        {
            Ring(r, color, fill);
            return;
        }
        // A horizontal fill draws the whole picture and cuts off its right part. A full one needs
        // no cut, which also leaves its outer glow whole.
        var clipped = image.Fill == FillMethod.Horizontal && fill < 1f;
        if (clipped)
        {
            if (fill <= 0f)
                return;
            // The scissor works in window pixels and ignores the 2D camera, so position and size
            // are converted by hand. A 200-wide image at fill 0.25 and scale 1.5 keeps 75 pixels.
            var from = box.ToWindow(new Vec2(r.X, r.Y));
            Raylib.BeginScissorMode((int)from.X, (int)from.Y, (int)MathF.Ceiling(r.Width * fill * box.Scale), (int)MathF.Ceiling(r.Height * box.Scale));
        }
        // The icon name selects the drawing; a name not listed here falls through to a plain
        // frame.
        switch (image.Icon)
        {
            case "panel":
                Panel(r, color);
                break;
            case "pedal_up":
                Frame(r, color, state, 0.35f);
                Chevrons(r, color, up: true);
                break;
            case "pedal_brake":
            case "pedal_down":
                Frame(r, color, state, 0.35f);
                Chevrons(r, color, up: false);
                break;
            case "ring":
                Ring(r, color, 1f);
                break;
            case "icon_muted":
                Muted(r, color);
                break;
            case "icon_client_waiting":
                Person(r, color, filled: false);
                break;
            case "icon_client_picked_up":
                Person(r, color, filled: true);
                break;
            case "icon_client_delivered":
                Person(r, color, filled: true);
                Check(r, Palette.Fade(Palette.Cyan, state.Alpha));
                break;
            default:
                Frame(r, color, state, 0.3f);
                break;
        }
        // Must match the BeginScissorMode above, or the cut would carry on into the widgets drawn
        // next. No case in the switch returns early, so this point is reached.
        if (clipped)
            Raylib.EndScissorMode();
    }

    static void Panel(Rectangle r, Color color)
    {
        // A panel covering the whole reference area is a plain backdrop: rounded corners would let
        // the scene show through at the edges.
        var fullScreen = r.Width >= UiWidget.ReferenceWidth && r.Height >= UiWidget.ReferenceHeight;
        if (fullScreen)
        {
            Raylib.DrawRectangleRec(r, color);
            return;
        }
        Raylib.DrawRectangleRounded(r, 0.08f, 8, color);
        // The rim takes its opacity from the panel's own alpha, so it fades with it: an alpha of
        // 128 gives about 0.5.
        var rim = Palette.Fade(Palette.Magenta, color.A / 255f);
        Glow(r, rim, 0.08f, 1f);
        Raylib.DrawRectangleRoundedLinesEx(r, 0.08f, 8, 2f, rim);
    }

    /// <summary>A neon-framed control: dark glass, a glowing rim, lit under the pointer and when pressed.</summary>
    static void Frame(Rectangle r, Color color, ControlState state, float roundness)
    {
        // Pressed is tested before hovered here and below, because a pressed control is usually
        // under the pointer too.
        var light = state.Pressed ? 0.55f : state.Hovered ? 0.32f : 0.16f;
        var fill = Palette.Fade(Palette.Shade(color, light), 0.88f);
        Glow(r, color, roundness, state.Pressed ? 2f : state.Hovered ? 1.5f : 1f);
        Raylib.DrawRectangleRounded(r, roundness, 10, fill);
        var rim = state.Pressed ? Palette.Whiten(color, 0.6f) : state.Hovered ? Palette.Whiten(color, 0.3f) : color;
        Raylib.DrawRectangleRoundedLinesEx(r, roundness, 10, state.Pressed ? 3.5f : 2.5f, rim);
    }

    static void Glow(Rectangle r, Color color, float roundness, float strength)
    {
        // Four outlines sit 3, 6, 9 and 12 units out, with fade factors of 0.2, 0.1, 0.067 and
        // 0.05 at strength 1. Counting starts at 1 because i is also the divisor.
        for (var i = 1; i <= 4; i++)
        {
            var grow = i * 3f;
            var outer = new Rectangle(r.X - grow, r.Y - grow, r.Width + grow * 2f, r.Height + grow * 2f);
            Raylib.DrawRectangleRoundedLinesEx(outer, roundness, 10, 3f, Palette.Fade(color, 0.2f * strength / i));
        }
    }

    static void Chevrons(Rectangle r, Color color, bool up)
    {
        var cx = r.X + r.Width / 2f;
        var size = MathF.Min(r.Width, r.Height) * 0.16f;
        var thick = MathF.Max(3f, size * 0.28f);
        var bright = Palette.Whiten(color, 0.25f);
        for (var i = 0; i < 2; i++)
        {
            // The pair sits near the edge it points to: at 30% and 20% of the height for up, at
            // 70% and 80% for down.
            var cy = up ? r.Y + r.Height * (0.3f - i * 0.1f) : r.Y + r.Height * (0.7f + i * 0.1f);
            // The sign of tip turns the chevron. Negative puts the point above the ends of the
            // arms, as y grows downwards.
            var tip = up ? -size * 0.6f : size * 0.6f;
            Raylib.DrawLineEx(new Vector2(cx - size, cy - tip), new Vector2(cx, cy + tip), thick, bright);
            Raylib.DrawLineEx(new Vector2(cx, cy + tip), new Vector2(cx + size, cy - tip), thick, bright);
            // A dot at the point rounds off the corner where the two thick strokes meet.
            Raylib.DrawCircleV(new Vector2(cx, cy + tip), thick / 2f, bright);
        }
    }

    /// <summary>A ring filled clockwise from the top: a dim track, the lit part with a glow, and a bright head.</summary>
    static void Ring(Rectangle r, Color color, float amount)
    {
        var centre = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        var outer = MathF.Min(r.Width, r.Height) / 2f;
        var inner = outer * 0.8f;
        Raylib.DrawRing(centre, inner, outer, 0f, 360f, 64, Palette.Fade(Palette.Shade(color, 0.35f), 0.7f));
        if (amount <= 0f)
            return;
        // Raylib measures ring angles in degrees from the right, clockwise on screen, so -90 is
        // the top. An amount of 0.25 ends at 0, pointing right, and uses 16 segments.
        var end = -90f + 360f * amount;
        var segments = Math.Max(4, (int)(64 * amount));
        // The wide, faint layers go first so that the solid arc covers their middle.
        Raylib.DrawRing(centre, inner - 6f, outer + 6f, -90f, end, segments, Palette.Fade(color, 0.18f));
        Raylib.DrawRing(centre, inner - 2.5f, outer + 2.5f, -90f, end, segments, Palette.Fade(color, 0.35f));
        Raylib.DrawRing(centre, inner, outer, -90f, end, segments, color);
        var a = end * MathF.PI / 180f;
        // The head sits midway across the band. For an outer radius of 50 the band runs from 40 to
        // 50, so the head lies at 45 with radius 7.5 and stands out on both sides.
        Raylib.DrawCircleV(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (inner + outer) / 2f, (outer - inner) * 0.75f, Palette.Whiten(color, 0.6f));
    }

    static void Muted(Rectangle r, Color color)
    {
        // Half the shorter side, so each arm of the cross reaches 0.3 of that side from the centre
        // along both axes.
        var s = MathF.Min(r.Width, r.Height) * 0.5f;
        var c = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        var thick = MathF.Max(3f, s * 0.14f);
        Raylib.DrawLineEx(c - new Vector2(s, s) * 0.6f, c + new Vector2(s, s) * 0.6f, thick, color);
        Raylib.DrawLineEx(c + new Vector2(-s, s) * 0.6f, c + new Vector2(s, -s) * 0.6f, thick, color);
    }

    static void Person(Rectangle r, Color color, bool filled)
    {
        // Everything scales with the shorter side. At 100, the head has radius 15 and sits 16
        // above the centre, and the body is 56 by 34, starting 6 below it.
        var s = MathF.Min(r.Width, r.Height);
        var c = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        var head = new Vector2(c.X, c.Y - s * 0.16f);
        var body = new Rectangle(c.X - s * 0.28f, c.Y + s * 0.06f, s * 0.56f, s * 0.34f);
        Raylib.DrawCircleV(head, s * 0.22f, Palette.Fade(color, 0.15f));
        if (filled)
        {
            Raylib.DrawCircleV(head, s * 0.15f, color);
            Raylib.DrawRectangleRounded(body, 0.7f, 8, color);
        }
        else
        {
            Raylib.DrawRing(head, s * 0.11f, s * 0.15f, 0f, 360f, 24, color);
            Raylib.DrawRectangleRoundedLinesEx(body, 0.7f, 8, MathF.Max(2f, s * 0.05f), color);
        }
    }

    static void Check(Rectangle r, Color color)
    {
        var s = MathF.Min(r.Width, r.Height);
        // In a 100 by 100 box the tick runs from (62, 62) down to (72, 72), then up to (92, 46),
        // over the figure's lower right.
        var o = new Vector2(r.X + r.Width * 0.62f, r.Y + r.Height * 0.62f);
        var thick = MathF.Max(3f, s * 0.09f);
        Raylib.DrawLineEx(o, o + new Vector2(s * 0.1f, s * 0.1f), thick, color);
        Raylib.DrawLineEx(o + new Vector2(s * 0.1f, s * 0.1f), o + new Vector2(s * 0.3f, -s * 0.16f), thick, color);
    }

    // ---- Text ----

    /// <summary>
    /// The library's own font, drawn at a whole multiple of its pixels so every letter stays
    /// sharp, with a soft halo of its colour behind.
    /// </summary>
    void DrawLabel(Label label, Rectangle r, float alpha, float scale)
    {
        if (string.IsNullOrEmpty(label.Text))
            return;
        // Window pixels per font pixel, rounded and at least 1. Size 24 at scale 1.5 with a
        // BaseSize of 10 gives 3.6, so 4; the text then comes out at 26.7 units instead of 24.
        var pixels = Math.Max(1f, MathF.Round(label.FontSize * scale / font.BaseSize));
        // Divided by scale because the camera multiplies by it again.
        var size = pixels * font.BaseSize / scale;
        var spacing = pixels / scale;
        var lineHeight = size * 1.2f;
        var color = Palette.Fade(Palette.ToColor(label.Color), alpha);
        var halo = Palette.Fade(color, 0.12f);
        var lines = label.Text.Split('\n');
        // Centres the block vertically without counting the gap after the last line. Two lines of
        // size 20 take 2 * 24 - 4 = 44 units, so in a height of 100 they start 28 down.
        var top = r.Y + (r.Height - (lines.Length * lineHeight - (lineHeight - size))) / 2f;
        for (var i = 0; i < lines.Length; i++)
        {
            // Each line is measured and aligned by itself, so lines of different length are
            // centred or right-aligned separately.
            var width = Raylib.MeasureTextEx(font, lines[i], size, spacing).X;
            var x = label.Align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.X + r.Width - width,
                _ => r.X + (r.Width - width) / 2f,
            };
            var at = Snap(new Vector2(x, top + i * lineHeight), scale);
            // A soft halo: the text again in eight directions, faint, about one of its pixels out.
            var spread = MathF.Max(1f, pixels * 0.9f) / scale;
            for (var k = 0; k < 8; k++)
            {
                var a = k * MathF.PI / 4f;
                Raylib.DrawTextEx(font, lines[i], at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * spread, size, spacing, halo);
            }
            // The sharp text goes last, on top of its halo.
            Raylib.DrawTextEx(font, lines[i], at, size, spacing, color);
        }
    }

    /// <summary>Puts a reference position on a whole window pixel, so the font's pixels are not smeared.</summary>
    static Vector2 Snap(Vector2 p, float scale) => new(MathF.Round(p.X * scale) / scale, MathF.Round(p.Y * scale) / scale);
}
