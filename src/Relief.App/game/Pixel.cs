using Relief.Engine.Core;

namespace Relief.Game;

/// <summary>One pixel of a picture: its column, its row and its colour.</summary>
public sealed class Pixel(int i1, int j1, Color coul)
{
    public int i = i1;
    public int j = j1;
    public Color couleur = coul;
}
