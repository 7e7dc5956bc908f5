/*
 * Draws a texture straight onto the window, turning a rectangle measured from the bottom-left into
 * raylib's top-left coordinates.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Relief.Engine.Backend.Raylib;

internal sealed partial class RaylibGraphics
{
    public void DrawScreenTexture(Rendering.Texture2D texture, float x, float y, float width, float height)
    {
        var tex = RaylibTextures.Get(texture);
        // Rows are stored bottom-up: a negative source height flips them upright.
        var source = new Rectangle(0, 0, texture.width, -texture.height);
        // In a window 600 high, y 100 and height 200 give top 300.
        var top = RL.GetScreenHeight() - (y + height);
        var dest = new Rectangle(x, top, width, height);
        RL.DrawTexturePro(tex, source, dest, System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
    }
}
