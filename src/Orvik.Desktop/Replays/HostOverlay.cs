using System.Diagnostics;
using Orvik.Desktop.Text;
using Orvik.Game.Foundation;
using Orvik.Platform;
using Raylib_cs;

namespace Orvik.Desktop.Replays;

/// <summary>
/// What the window itself shows over the game: a short toast (a saved replay and where it went), and while a
/// replay plays, a small "Replay" mark under the hit points. Drawn by the host, outside the game's own
/// interface, so that nothing of it is part of a recorded or replayed run.
/// </summary>
sealed class HostOverlay
{
    /// <summary>How long a toast shows, and the last part of it in which it fades.</summary>
    const double ToastSeconds = 5, FadeSeconds = 0.6;

    readonly Stopwatch shown = new();
    string? title, detail;
    bool prepared;

    /// <summary>Shows a toast: a line and, smaller under it, a detail such as a path.</summary>
    public void Toast(string line, string? more)
    {
        title = line;
        detail = more;
        prepared = false;
        shown.Restart();
    }

    static string Mark => Lang.GetLang("リプレイ");

    /// <summary>Draws the toast and, with <paramref name="replaying"/>, the replay mark (inside the window's drawing).</summary>
    public void Draw(TextDrawer text, bool replaying)
    {
        if (!prepared)
        {
            // The glyphs are loaded before anything of this frame uses them (the interface's are already in).
            Rlgl.DrawRenderBatchActive();
            text.Require(Mark);
            if (title is not null) text.Require(title);
            if (detail is not null) text.Require(detail);
            text.Flush();
            prepared = true;
        }
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (replaying)
        {
            const float size = 20f;
            float tw = text.MeasureLine(Mark, size);
            var box = new ScreenRect(14, 96, tw + 44, 32);
            Raylib.DrawRectangleRounded(new Rectangle(box.X, box.Y, box.Width, box.Height), 0.4f, 6, new Color(0, 0, 0, 150));
            Raylib.DrawCircle((int)box.X + 17, (int)(box.Y + box.Height / 2), 6, new Color(230, 40, 40, 255));
            text.DrawBox(Mark, new ScreenRect(box.X + 30, box.Y, tw + 8, box.Height), size, TextAlign.MiddleLeft, false, 1f, new Color(255, 255, 255, 235), true);
        }
        if (title is null || !shown.IsRunning) return;
        double age = shown.Elapsed.TotalSeconds;
        if (age > ToastSeconds)
        {
            shown.Stop();
            return;
        }
        float alpha = (float)Math.Clamp((ToastSeconds - age) / FadeSeconds, 0, 1);
        const float big = 24f, small = 16f;
        float width = MathF.Max(text.MeasureLine(title, big), detail is null ? 0f : text.MeasureLine(detail, small));
        width = MathF.Min(width + 40, w - 40);
        float height = detail is null ? 48 : 76;
        var r = new ScreenRect((w - width) / 2, h - 150 - height, width, height);
        Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y, r.Width, r.Height), 0.25f, 8, new Color((byte)10, (byte)12, (byte)18, (byte)(205 * alpha)));
        text.DrawBox(title, new ScreenRect(r.X + 20, r.Y + 8, r.Width - 40, 32), big, TextAlign.MiddleCenter, false, 1f, new Color((byte)255, (byte)214, (byte)96, (byte)(255 * alpha)), true);
        if (detail is not null)
            text.DrawBox(detail, new ScreenRect(r.X + 20, r.Y + 42, r.Width - 40, 24), small, TextAlign.MiddleCenter, false, 1f, new Color((byte)235, (byte)235, (byte)235, (byte)(255 * alpha)), false);
    }
}
