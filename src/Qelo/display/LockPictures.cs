/*
 * Joins a five-row shackle to the shared seven-row body and turns the resulting 12 by 12 marks
 * into one texture per lock state, built once when the class is initialised.
 */
using Qelo.Platform.Render;

namespace Qelo;

/// <summary>The landscape-lock button's two pictures, an open and a closed padlock, drawn from rows of marks.</summary>
internal static class LockPictures
{
    static readonly string[] ClosedShackle =
    [
        "    ####    ",
        "   #    #   ",
        "  #      #  ",
        "  #      #  ",
        "  #      #  ",
    ];

    static readonly string[] OpenShackle =
    [
        "        ####",
        "       #    ",
        "      #     ",
        "      #     ",
        "      #     ",
    ];

    static readonly string[] Body =
    [
        " ########## ",
        " ########## ",
        " ####  #### ",
        " ####  #### ",
        " ##### #### ",
        " ########## ",
        " ########## ",
    ];

    /// <summary>
    /// Static initialisers run in textual order, so the row arrays must stay above these
    /// properties.
    /// </summary>
    public static Texture LockClosed { get; } = Draw([.. ClosedShackle, .. Body]);

    public static Texture LockOpen { get; } = Draw([.. OpenShackle, .. Body]);

    static PixelTexture Draw(string[] rows)
    {
        // The first row sets the width: a shorter later row would throw, a longer one would be cut
        // off.
        int height = rows.Length, width = rows[0].Length;
        var rgba = new byte[width * height * 4];
        // Four bytes per pixel: the mark at x 1, y 5 fills bytes 244 to 247, opaque white; blanks
        // stay zero, fully transparent.
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                if (rows[y][x] == '#') rgba.AsSpan((y * width + x) * 4, 4).Fill(255);
        return new PixelTexture(width, height, rgba);
    }
}
