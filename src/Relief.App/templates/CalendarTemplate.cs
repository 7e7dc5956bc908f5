using System.Globalization;
using System.Numerics;
using Relief.Engine.Core;
using Relief.Engine.Rendering;

namespace Relief.Scenes;

/// <summary>
/// Shown for the calendar marker: this month's page as a small desk calendar standing on the print, its top edge
/// raised towards the camera. The card is drawn opaque (it hides the print behind it from every side) and its texts
/// lie just in front of it, sized for the card: the month, the weekdays and each day, today marked.
/// </summary>
public static class CalendarTemplate
{
    // The card in the marker's units (the print's longer side is 1), and its texture in pixels.
    private const float Width = 0.6f;
    private const float Height = 0.52f;
    private const int TextureWidth = 600;
    private const int TextureHeight = 520;
    private const int Header = 84;
    private const int WeekdayRow = 48;
    private const int Margin = 12;
    private const int Rows = 6;
    private const float Tilt = 62f;
    private const int GlyphPixels = 48;

    private static readonly Color Ink = new(0.13f, 0.19f, 0.25f);
    private static readonly Color Weekend = new(0.72f, 0.2f, 0.16f);
    private static readonly Color WeekendCell = new(0.98f, 0.91f, 0.88f);
    private static readonly Color Cell = new(0.93f, 0.95f, 0.97f);
    private static readonly Color Back = new(0.3f, 0.36f, 0.42f);
    private static readonly string[] Weekdays = ["L", "M", "M", "J", "V", "S", "D"];

    private static float RowPixels => (TextureHeight - Header - WeekdayRow - Margin) / (float)Rows;
    private static float ColumnPixels => (TextureWidth - 2 * Margin) / 7f;

    public static GameObject Build(Transform templates, DateTime today)
    {
        var root = new GameObject("Calendar");
        root.transform.SetParent(templates, false);

        // Hinged on the print's lower half, the card rises with its top (towards −z on the print) upwards.
        var sheet = new GameObject("Sheet").transform;
        sheet.SetParent(root.transform, false);
        sheet.localPosition = new Vector3(0f, 0f, 0.22f);
        sheet.localRotation = EulerAngles.ToQuaternion(Tilt, 0f, 0f);

        var first = new DateTime(today.Year, today.Month, 1);
        var offset = ((int)first.DayOfWeek + 6) % 7;
        var days = DateTime.DaysInMonth(today.Year, today.Month);
        var page = MarkerPlane.Add(sheet, "Page", MarkerPlane.Create(), Shader.Find("Unlit/Texture")!,
            PageTexture(offset, days, today.Day));
        page.transform.localPosition = new Vector3(0f, 0f, -Height / 2f);
        page.transform.localScale = new Vector3(Width, 1f, Height);
        var back = MarkerPlane.Add(sheet, "Dos", MarkerPlane.Create(), Shader.Find("Unlit/Texture")!,
            Art.Solid(Back, "calendarBack"));
        back.transform.localPosition = new Vector3(0f, -0.002f, -Height / 2f);
        back.transform.localRotation = EulerAngles.ToQuaternion(0f, 0f, 180f);
        back.transform.localScale = new Vector3(Width, 1f, Height);

        var month = today.ToString("MMMM yyyy", new CultureInfo("fr-FR"));
        Label(sheet, "Mois", char.ToUpper(month[0], CultureInfo.GetCultureInfo("fr-FR")) + month[1..],
            TextureWidth / 2f, Header / 2f, 0.045f, Color.white);
        for (var c = 0; c < 7; c++)
            Label(sheet, "Jour" + c, Weekdays[c], CellCentreX(c), Header + WeekdayRow / 2f, 0.026f, c >= 5 ? Weekend : Ink);
        for (var d = 1; d <= days; d++)
        {
            var slot = offset + d - 1;
            var colour = d == today.Day ? Color.white : slot % 7 >= 5 ? Weekend : Ink;
            Label(sheet, "Date" + d, d.ToString(CultureInfo.InvariantCulture), CellCentreX(slot % 7), CellCentreY(slot / 7),
                0.03f, colour);
        }
        return root;
    }

    private static float CellCentreX(int column) => Margin + (column + 0.5f) * ColumnPixels;

    private static float CellCentreY(int row) => Header + WeekdayRow + (row + 0.5f) * RowPixels;

    /// <summary>
    /// A text lying on the card, centred on a point of its texture given in pixels from the top-left corner.
    /// <paramref name="height"/> is the glyphs' height in marker units.
    /// </summary>
    private static void Label(Transform sheet, string name, string text, float x, float yFromTop, float height, Color colour)
    {
        var label = new GameObject(name).AddComponent<TextMesh>();
        label.transform.SetParent(sheet, false);
        label.text = text;
        label.fontSize = GlyphPixels;
        label.characterSize = height / (GlyphPixels * 0.1f);
        label.anchor = TextAnchor.MiddleCenter;
        label.alignment = TextAlignment.Center;
        label.color = colour;
        // The card's texture reads from +x to −x with its top towards −z, as every picture on the print does.
        label.transform.localPosition = new Vector3((0.5f - x / TextureWidth) * Width, 0.003f,
            -Height + yFromTop / TextureHeight * Height);
        label.transform.localRotation = EulerAngles.ToQuaternion(90f, 180f, 0f);
    }

    private static Texture2D PageTexture(int offset, int days, int today)
    {
        var t = new Texture2D(TextureWidth, TextureHeight) { name = "calendar" };
        t.Fill(Color.white);
        // Texture rows count from the bottom; the layout above counts from the top.
        void Box(float x0, float top, float w, float h, Color c)
        {
            for (var y = (int)(TextureHeight - top - h); y < (int)(TextureHeight - top); y++)
            for (var x = (int)x0; x < (int)(x0 + w); x++)
                t.SetPixel(x, y, c);
        }
        Box(0, 0, TextureWidth, Header, Art.Accent);
        Box(Margin, Header + WeekdayRow - 3, TextureWidth - 2 * Margin, 2, new Color(0.8f, 0.84f, 0.88f));
        for (var d = 1; d <= days; d++)
        {
            var slot = offset + d - 1;
            int column = slot % 7, row = slot / 7;
            var colour = d == today ? Art.Accent : column >= 5 ? WeekendCell : Cell;
            Box(Margin + column * ColumnPixels + 3, Header + WeekdayRow + row * RowPixels + 3, ColumnPixels - 6,
                RowPixels - 6, colour);
        }
        t.Apply();
        return t;
    }
}
