/*
 * Stacks notification toasts downwards from the top right corner. When the manager's version
 * moves, DrawToasts brings its text cache in line with the shown notifications; on each call it
 * then asks the manager for the toasts at the current time and draws those with cached text.
 * Measuring uses the overlay's font, so the constructor must have set that up first.
 */
using Raylib_cs;
using Varn.Engine.Platform;
using NVector2 = System.Numerics.Vector2;
using RlColor = Raylib_cs.Color;

namespace Varn.Engine.Desktop;

/// <summary>
/// The toasts of shown local notifications (<see cref="VarnNotificationManager"/>): at the top right, newest at the
/// bottom, each with its title over its message, for as long as the notification class keeps them on screen.
/// Texts are encoded once per notification, so drawing them allocates nothing.
/// </summary>
public sealed unsafe partial class ScreenOverlay
{
    const int ToastWidthMin = 260;
    static readonly RlColor ToastBacking = new(30, 34, 44, 225);
    static readonly RlColor ToastEdge = new(255, 68, 68, 255);
    static readonly RlColor ToastTitle = new(255, 255, 255, 255);
    static readonly RlColor ToastMessage = new(210, 214, 222, 255);

    sealed class ToastText(byte[] title, byte[] message, float width)
    {
        public readonly byte[] Title = title, Message = message;
        public readonly float Width = width;
    }

    readonly List<ScheduledNotification> _toasts = new(8);
    /// <summary>
    /// Keyed by object identity, so two notifications with equal contents keep separate entries.
    /// </summary>
    readonly Dictionary<ScheduledNotification, ToastText> _toastTexts = new(ReferenceEqualityComparer.Instance);
    int _toastVersion = -1;

    void DrawToasts(int screenWidth)
    {
        int version = VarnNotificationManager.Version;
        if (version != _toastVersion)
        {
            _toastVersion = version;
            var shown = VarnNotificationManager.Shown;
            // Stale keys are gathered into an array first, so the dictionary is not changed while
            // it is being searched.
            foreach (var stale in _toastTexts.Keys.Where(k => !shown.Contains(k)).ToArray())
                _toastTexts.Remove(stale);
            foreach (var n in shown)
            {
                if (_toastTexts.ContainsKey(n)) continue;
                byte[] title = Utf8(n.Title), message = Utf8(n.Message);
                float w;
                fixed (byte* t = title)
                fixed (byte* m = message)
                    w = MathF.Max(Raylib.MeasureTextEx(_font, (sbyte*)t, FontSize, Spacing).X, Raylib.MeasureTextEx(_font, (sbyte*)m, FontSize, Spacing).X);
                _toastTexts[n] = new ToastText(title, message, w);
            }
        }
        // The current time is passed on each call, even when the version stands still, and the
        // same list is refilled to avoid allocating.
        if (VarnNotificationManager.CopyToasts(VarnNotificationManager.NowUnixMs, _toasts) == 0)
            return;
        int lineHeight = FontSize + 4;
        int y = Margin;
        foreach (var n in _toasts)
        {
            if (!_toastTexts.TryGetValue(n, out ToastText? text)) continue;
            // A text 300.7 wide gives 300 + 16 = 316, leaving 12 pixels before it and about 4
            // after; below 244 the minimum of 260 applies.
            int width = Math.Max(ToastWidthMin, (int)text.Width + 4 * Pad);
            int height = 2 * lineHeight + 2 * Pad;
            int x = screenWidth - Margin - width;
            Raylib.DrawRectangle(x, y, width, height, ToastBacking);
            Raylib.DrawRectangle(x, y, 4, height, ToastEdge);
            fixed (byte* t = text.Title)
                Raylib.DrawTextEx(_font, (sbyte*)t, new NVector2(x + 3 * Pad, y + Pad), FontSize, Spacing, ToastTitle);
            fixed (byte* m = text.Message)
                Raylib.DrawTextEx(_font, (sbyte*)m, new NVector2(x + 3 * Pad, y + Pad + lineHeight), FontSize, Spacing, ToastMessage);
            // Each toast is 52 high, so the tops fall at 8, 64, 120 and so on.
            y += height + Pad;
        }
    }
}
