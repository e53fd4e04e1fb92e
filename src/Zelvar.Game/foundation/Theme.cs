namespace BaseLibrary;

/// <summary>
/// The look of every screen, in the style of a worn handheld monitor: phosphor green on near-black
/// glass, amber for what is chosen or counts, red for danger. Screens take their colours, text sizes
/// and recurring sizes from here (canvas units of the 1920 × 1080 reference canvas); a new screen
/// (a settings window, a menu) is built from the same names.
/// </summary>
public static class Theme
{
    /// <summary>The font every text of the game is drawn in, below the content folder.</summary>
    public const string FontPath = "Fonts/WenQuanYiMicroHei.ttf";

    // ---- colours ----

    /// <summary>Text and lines that matter: values, dialogue, button labels, lit markers.</summary>
    public static readonly Color Phosphor = new(0.62f, 0.96f, 0.70f, 1f);

    /// <summary>Secondary text (labels, hints), panel edges and unlit markers.</summary>
    public static readonly Color PhosphorDim = new(0.40f, 0.66f, 0.48f, 1f);

    /// <summary>What is chosen, named or counted: titles, the speaker, the usage meter, the selection.</summary>
    public static readonly Color Amber = new(1f, 0.78f, 0.30f, 1f);

    /// <summary>Danger: the lowest power quarter, the cost of an action, the hijacked feed, the blackout.</summary>
    public static readonly Color Warning = new(1f, 0.32f, 0.22f, 1f);

    /// <summary>Long prose on panels (notices, the pause text): paler than phosphor for easy reading.</summary>
    public static readonly Color Ink = Color.FromBytes(196, 230, 206);

    /// <summary>The glass of a panel or a screen behind text.</summary>
    public static readonly Color Panel = new(0.03f, 0.06f, 0.05f, 0.92f);

    /// <summary>A dark inset on a panel: plain buttons, the empty part of a meter.</summary>
    public static readonly Color Well = new(0.12f, 0.20f, 0.16f, 1f);

    /// <summary>The dimming behind a window that waits for the player (notice, pause).</summary>
    public static readonly Color Scrim = new(0f, 0f, 0f, 0.72f);

    /// <summary>The dawn's words: the warm hour, and the paler line beneath it.</summary>
    public static readonly Color Dawn = new(1f, 0.82f, 0.45f, 1f);
    public static readonly Color DawnLight = new(1f, 0.93f, 0.8f, 1f);

    // ---- button tints (multiplied into a button's picture) ----

    public static readonly Color ButtonNormal = new(0.78f, 0.84f, 0.80f, 1f);
    public static readonly Color ButtonHighlighted = new(1f, 1f, 1f, 1f);
    public static readonly Color ButtonPressed = new(0.55f, 0.65f, 0.58f, 1f);
    public static readonly Color ButtonDisabled = new(0.4f, 0.4f, 0.4f, 0.6f);

    /// <summary>Buttons dim at rest and light up under the pointer, darker while pressed.</summary>
    public static void Tint(UiButton b)
    {
        b.NormalColor = ButtonNormal;
        b.HighlightedColor = ButtonHighlighted;
        b.PressedColor = ButtonPressed;
        b.DisabledColor = ButtonDisabled;
    }

    // ---- text sizes ----

    /// <summary>The text sizes, smallest first (a 1280 × 720 window shows two thirds of each).</summary>
    public static class FontSize
    {
        /// <summary>Small print under a picture: a button's caption, ranks, map rooms, radar names.</summary>
        public const int Caption = 24;
        /// <summary>Hints and footnotes.</summary>
        public const int Hint = 26;
        /// <summary>Small buttons and their notes.</summary>
        public const int Small = 28;
        /// <summary>Running text that wraps on a panel (a notice, the pause's hint).</summary>
        public const int Prose = 32;
        /// <summary>Labels and short lines on panels (the HUD's labels, a tip).</summary>
        public const int Label = 34;
        /// <summary>Headline-like labels: the night, the tablet's bar, the speaker's name, a panel's buttons.</summary>
        public const int Emphasis = 40;
        /// <summary>Dialogue and choices, a large panel's buttons.</summary>
        public const int Body = 44;
        /// <summary>A panel's title, menu entries, short alarms.</summary>
        public const int Heading = 48;
        /// <summary>A screen's own title.</summary>
        public const int Title = 64;
        /// <summary>Big numbers: the clock, the power.</summary>
        public const int Display = 72;
    }

    // ---- recurring sizes ----

    /// <summary>The width of a panel's edge lines.</summary>
    public const float BorderWidth = 4f;

    /// <summary>A panel's inner padding to its text.</summary>
    public const float Padding = 22f;

    /// <summary>The screen's edge to the HUD's panels (left/right, top/bottom).</summary>
    public const float MarginX = 36f, MarginY = 30f;

    /// <summary>A panel's main button (a notice's answer, resume).</summary>
    public const float ButtonWidth = 320f, ButtonHeight = 84f;

    /// <summary>A small button's height (the title's column, the HUD's pause).</summary>
    public const float SmallButtonHeight = 56f;

    /// <summary>A round icon button with its caption, and a plain one.</summary>
    public const float RoundButtonSize = 120f, IconButtonSize = 100f;

    /// <summary>An icon inside a button.</summary>
    public const float IconSize = 72f;
}
