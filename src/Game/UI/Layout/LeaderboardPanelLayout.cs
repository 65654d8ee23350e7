/*
 * Builds the node tree of the ranking window in code and hands the panel component references to
 * the parts it will change. Build creates the root and window, then calls Row once for the column
 * captions and once per entry. The panel's three text lists are filled in step, so one index
 * addresses the same entry in each. All texts that carry data start empty.
 */
using System.Numerics;
using Demolition.Engine.Scene;
using Demolition.Engine.UI;
using static KestrelGame.UI.UIBuild;

namespace KestrelGame.UI;

/// <summary>
/// The leaderboard window over a dimmed hall (the dimmer swallows input): the title, a header, ten rows of rank,
/// nickname and value, the status line over the rows, the player's own line and a close button.
/// </summary>
public static class LeaderboardPanelLayout
{
    /// <summary>
    /// The window's height is fixed, so this cannot grow alone: row 10 sits at -690 and an eleventh
    /// would sit at -742, overlapping the player's own line at -770 from the top.
    /// </summary>
    public const int RowCount = 10;
    private const float RowHeight = 52;

    public static Node Build()
    {
        var (root, panel) = PanelRoot<UILeaderboardPanel>("UILeaderboardPanel");
        var dimmer = Fill(root, "Backdrop").Node.AddComponent<Image>();
        dimmer.color = UITheme.Dimmer with { A = 0.7f };
        dimmer.raycastTarget = true;

        var window = Image(root, "Window", Center, new Vector2(0, 0), new Vector2(1100, 960), UISprites.Rounded(1100, 960, 56), UITheme.PlateSolid, raycast: true);
        var w = window.Node;
        Label(w, "Title", Top, new Vector2(0, -70), new Vector2(800, 100), "RANKS", UITheme.HeadingSize, UITheme.AccentLight);
        // The header's texts are discarded, not added to the lists, so list index 0 is the first
        // entry.
        Row(w, "Header", 0, out _, out _, out _, "#", "PLAYER", "GOLD", UITheme.AccentLight);
        for (int i = 0; i < RowCount; i++)
        {
            Row(w, "Row" + (i + 1), i + 1, out var rank, out var nick, out var value, "", "", "", UITheme.TextLight);
            panel.rankTexts.Add(rank);
            panel.nickTexts.Add(nick);
            panel.valueTexts.Add(value);
        }
        // Created after the rows; at -400 it lies between rows 4 (-378) and 5 (-430).
        panel.statusText = Label(w, "Status", Top, new Vector2(0, -400), new Vector2(1000, 80), "", UITheme.SmallLabelSize, UITheme.TextLight, bold: false);
        panel.ownText = Label(w, "Own", Bottom, new Vector2(0, 190), new Vector2(1000, 70), "", UITheme.SmallLabelSize, UITheme.Gold);
        panel.closeBtn = Button(w, "CloseBtn", Bottom, new Vector2(0, 90), new Vector2(380, 120), UITheme.Secondary, "CLOSE", UITheme.ButtonSize);
        return root;
    }

    private static void Row(Node w, string name, int index, out Text rank, out Text nick, out Text value,
        string r, string n, string v, Demolition.Engine.Rendering.Color color)
    {
        // Index 0 is the header at -170; entry 1 follows at -222, each next one RowHeight lower.
        float y = -170 - index * RowHeight;
        const int size = 40;
        rank = Label(w, name + "Rank", Top, new Vector2(-400, y), new Vector2(120, RowHeight), r, size, color, TextAnchor.MiddleRight);
        nick = Label(w, name + "Nick", Top, new Vector2(0, y), new Vector2(560, RowHeight), n, size, color, TextAnchor.MiddleLeft, bold: false);
        value = Label(w, name + "Value", Top, new Vector2(400, y), new Vector2(220, RowHeight), v, size, color, TextAnchor.MiddleRight);
    }
}
