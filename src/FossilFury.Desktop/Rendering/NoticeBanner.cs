using System.Numerics;
using FossilFury.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace FossilFury.Desktop.Rendering;

/// <summary>
/// The program's own notices to the player (the last run crashed, progress is not being saved), drawn over the
/// game along the window's top edge. Each stays for <see cref="ShowSeconds"/> or until a key or click, and is
/// written to the log once when it first appears.
/// </summary>
internal sealed class NoticeBanner
{
    public const float ShowSeconds = 12f;
    private const float MinFontSize = 9f;

    private readonly Log log;
    private readonly List<string> notices = new();
    private readonly List<string> lines = new();
    private float timeLeft;
    private bool announced;
    private (int, int) wrappedFor = (-1, -1);
    private float fittedSize;

    public NoticeBanner(Log log) => this.log = log;

    public bool IsShowing => notices.Count > 0 && timeLeft > 0;

    public void Add(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        notices.Add(text.Trim());
        timeLeft = ShowSeconds;
        announced = false;
        wrappedFor = (-1, -1);
    }

    /// <summary>Counts the banner's time down; any key or click puts it away.</summary>
    public void Update(float dt, bool dismiss)
    {
        if (!IsShowing) return;
        timeLeft -= dt;
        // The first frames' input is the press that started the game, not a look at the notice.
        if (dismiss && timeLeft < ShowSeconds - 1f) timeLeft = 0;
        if (timeLeft <= 0) notices.Clear();
    }

    /// <summary>Draws into the window (pixels, y down) on top of the letter-boxed picture.</summary>
    public void Draw(FontFace font, WorldRenderer renderer, int width, int height)
    {
        if (!IsShowing || width <= 0 || height <= 0) return;
        if (!announced)
        {
            announced = true;
            foreach (var n in notices) log.Info($"On screen: {n}");
        }

        float margin = MathF.Max(6f, height * 0.012f);
        float size = Math.Clamp(height * 0.03f, 12f, 30f);
        float room = width - 2 * margin;
        size = wrappedFor != (width, height) ? Wrap(font, room, size, (width, height)) : fittedSize;
        float lineHeight = font.LineHeight(size);
        float bandHeight = lines.Count * lineHeight + 2 * margin;

        float fade = Math.Clamp(timeLeft / 0.5f, 0f, 1f);
        Raylib.DrawRectangle(0, 0, width, (int)MathF.Ceiling(bandHeight), new RlColor((byte)16, (byte)12, (byte)10, (byte)(225 * fade)));
        Raylib.DrawRectangle(0, (int)MathF.Ceiling(bandHeight), width, 2, new RlColor((byte)240, (byte)170, (byte)40, (byte)(255 * fade)));
        byte a = (byte)(255 * fade);
        var colour = new RlColor(a, a, a, a);
        for (int i = 0; i < lines.Count; i++)
            renderer.DrawText(lines[i], new Vector2(margin, margin + i * lineHeight), size, colour);
    }

    /// <summary>Wraps the notices into lines at word breaks; a word wider than the room (a long path) shrinks the text.</summary>
    private float Wrap(FontFace font, float room, float size, (int, int) windowSize)
    {
        foreach (var n in notices)
            foreach (var word in n.Split(' '))
            {
                float w = font.MeasureWidth(word, size);
                if (w > room && w > 0) size = MathF.Max(MinFontSize, size * room / w);
            }
        lines.Clear();
        float space = font.MeasureWidth(" ", size);
        foreach (var n in notices)
        {
            var line = "";
            float lineWidth = 0;
            foreach (var word in n.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                float w = font.MeasureWidth(word, size);
                if (line.Length > 0 && lineWidth + space + w > room)
                {
                    lines.Add(line);
                    line = "";
                    lineWidth = 0;
                }
                line = line.Length == 0 ? word : line + " " + word;
                lineWidth += (lineWidth > 0 ? space : 0) + w;
            }
            if (line.Length > 0) lines.Add(line);
        }
        wrappedFor = windowSize;
        fittedSize = size;
        return size;
    }
}
