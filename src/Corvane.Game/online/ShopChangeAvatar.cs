using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>
/// The avatar editor: one cell per pixel and one button per palette colour; a click paints the cell with the
/// chosen colour. The avatar goes to the account when the editor closes, and only when it was changed.
/// </summary>
public class ShopChangeAvatar : Component
{
    public const float CellSize = 34f;
    public Transform? pixelsParent;
    public Image[] cells = Array.Empty<Image>();
    public int colorToPaint = 3;
    public bool avatarChanged;
    int[,] pixels = new int[3, 3];

    public int Side => pixels.GetLength(0);
    public string AvatarText => MenuShop.AvatarToString(pixels);

    /// <summary>Shows the avatar text (a random one when it is not an avatar).</summary>
    public void Show(string avatar)
    {
        pixels = MenuShop.GetAvatar(avatar) ?? MenuShop.CreateRandomAvatar(Random.Shared);
        avatarChanged = false;
        Rebuild();
    }

    void Rebuild()
    {
        if (pixelsParent == null) return;
        foreach (var c in cells) if (IsAlive(c)) Destroy(c.gameObject);
        int n = Side;
        cells = new Image[n * n];
        for (int c = 0; c < cells.Length; c++)
        {
            // cell c shows pixel (c mod n, n - 1 - c div n): the grid reads top row first, the string bottom row first
            int k = c;
            var b = HudWidgets.Button("Cell" + c, pixelsParent, "", new Vector2(0f, 1f), new Vector2(0f, 1f),
                new Vector2(c % n * (CellSize + 2f), -(c / n) * (CellSize + 2f)), new Vector2(CellSize, CellSize), () => Paint(k));
            cells[c] = (Image)b.targetGraphic!;
            Repaint(c);
        }
    }

    (int x, int y) PixelOf(int cell) => (cell % Side, Side - 1 - cell / Side);

    void Repaint(int cell)
    {
        var (x, y) = PixelOf(cell);
        cells[cell].color = MenuShop.AvatarColors[pixels[x, y]];
    }

    public void Paint(int cell)
    {
        if (cell < 0 || cell >= cells.Length) return;
        var (x, y) = PixelOf(cell);
        if (pixels[x, y] == colorToPaint) return;
        pixels[x, y] = colorToPaint;
        avatarChanged = true;
        Repaint(cell);
    }

    /// <summary>A bigger picture (up to 7 × 7), the old one kept in its bottom-left corner.</summary>
    public void Grow()
    {
        if (Side >= MenuShop.MaxSide) return;
        pixels = MenuShop.Enlarge(pixels, Side + 1);
        avatarChanged = true;
        Rebuild();
    }

    public void Close()
    {
        if (avatarChanged) PFLogin.SP?.UpdateAvatar(AvatarText);
        avatarChanged = false;
    }
}
