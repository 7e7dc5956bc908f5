/*
 * Checks two sprite games frame by frame on a headless host. One makes a picture reappear pixel by
 * pixel, at random or by columns or rows, and the tests count the pixels restored after each step.
 * The other is a scratch card that opens after enough distinct points, and here the tests feed
 * points to it directly instead of sending touches. Both depend on the host being stepped, since
 * components do their work during frames.
 */
using Relief.Engine.Rendering;
using Relief.Game;

namespace Relief.App.Tests.Game;

public sealed class PixelRevealTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(320, 240);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds the sprite and its texture before adding the component that animates them. The top
    /// right pixel has an alpha of its own because the fade at the end depends on it.
    /// </summary>
    private animationImage Reveal(int w, int h, int choice, byte topRightAlpha = 255)
    {
        var picture = new Texture2D(w, h);
        picture.Fill(new Color(0.2f, 0.6f, 0.9f, 1f));
        picture.SetPixel(w - 1, h - 1, new Color(1f, 1f, 1f, topRightAlpha / 255f));
        picture.Apply();
        var go = new GameObject("reveal");
        go.AddComponent<SpriteRenderer>().sprite = Sprite.Create(picture, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f));
        var a = go.AddComponent<animationImage>();
        a.tex = picture;
        a.ChoixAnimation = choice;
        return a;
    }

    /// <summary>
    /// Counts pixels with any alpha. The component blanks the texture first, so the count starts
    /// from 0 and grows as pixels come back.
    /// </summary>
    private static int Restored(animationImage a) => a.tex!.PixelsReadOnly.ToArray().Count(p => p.a > 0);

    /// <summary>
    /// Each frame restores a tenth of what is already back, rounded down, plus 2. From 0 this gives
    /// 2, 4, 6, 8, 10 and then 13, as the tenth begins to count.
    /// </summary>
    [Fact]
    public void At_random_the_rate_grows_with_what_is_restored()
    {
        var a = Reveal(10, 10, 1);
        _host.Step();
        Assert.Equal(2, Restored(a));
        _host.Step();
        Assert.Equal(4, Restored(a));
        while (Restored(a) < 40) _host.Step();
        // Following that rate the loop stops at exactly 40, and the next frame adds 40 / 10 + 2 =
        // 6 pixels.
        var before = Restored(a);
        _host.Step();
        Assert.Equal((before / 10) + 2, Restored(a) - before);
        Assert.True(_host.StepUntil(() => a.AnimationFinie, 200));
        Assert.True(a.GetComponent<SpriteRenderer>()!.enabled);
    }

    /// <summary>
    /// The 4 by 3 picture regains one column of 3 pixels per frame. The 3 by 4 picture has 8 of its
    /// 12 pixels after the first frame and all of them after the second.
    /// </summary>
    [Theory]
    [InlineData(2, 4, 3, new[] { 3, 6, 9, 12 }, 5)]
    [InlineData(3, 3, 4, new[] { 8, 12 }, 3)]
    public void Columns_and_rows_come_in_order_and_the_reveal_ends_the_frame_after(int choice, int w, int h, int[] counts, int finishFrame)
    {
        var a = Reveal(w, h, choice);
        for (var frame = 0; frame < counts.Length; frame++)
        {
            _host.Step();
            Assert.Equal(counts[frame], Restored(a));
            if (frame == 0)
            {
                // The first column (or row) restored is number 1, not 0.
                var p = a.tex!.PixelsReadOnly;
                // Index 0 is in both the first column and the first row, so it must still be
                // blank. Index 1 is the start of column 1, and index w the start of row 1.
                Assert.Equal(0, p[0].a);
                Assert.NotEqual(0, choice == 2 ? p[1].a : p[w].a);
            }
        }
        // All pixels are back at this point, but the end is noticed one frame later: frame 5 after
        // 4 frames of columns, frame 3 after 2 frames of rows.
        Assert.False(a.AnimationFinie);
        for (var frame = counts.Length; frame < finishFrame; frame++) _host.Step();
        Assert.True(a.AnimationFinie);
    }

    /// <summary>
    /// With a top right pixel of alpha 0 the fade has nothing to wait for, so one frame separates
    /// AnimationFinie from AffichageFini. Pattern 7 matches no reveal: the picture is blanked,
    /// nothing comes back and the renderer stays off.
    /// </summary>
    [Fact]
    public void A_transparent_top_right_pixel_ends_the_fade_after_one_frame_and_an_unknown_pattern_never_finishes()
    {
        var a = Reveal(3, 3, 2, topRightAlpha: 0);
        Assert.True(_host.StepUntil(() => a.AnimationFinie, 20));
        _host.Step();
        Assert.True(a.AffichageFini);

        var never = Reveal(3, 3, 7);
        _host.Run(30);
        Assert.Equal(0, Restored(never));
        Assert.False(never.AnimationFinie);
        Assert.False(never.GetComponent<SpriteRenderer>()!.enabled);
    }
}

public sealed class SpriteScratchCardTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless(1000, 1000);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_card_reveals_at_the_118th_distinct_point_and_a_repeated_point_paints_nothing()
    {
        var cover = new Texture2D(1000, 1000);
        cover.Fill(Color.white);
        cover.Apply();
        var go = new GameObject("card");
        // One pixel per unit makes the sprite 1000 units wide, the same size as the screen in
        // pixels.
        go.AddComponent<SpriteRenderer>().sprite = Sprite.Create(cover, new Rect(0, 0, 1000, 1000), new Vector2(0.5f, 0.5f), 1f);
        var hint = new GameObject("hint");
        hint.SetActive(false);
        var card = go.AddComponent<Grattage>();
        card.imageResult = new Texture2D(4, 4);
        card.cursor = hint;
        _host.Step();
        Assert.NotNull(card.Hint);
        // The need is a fraction, 117.9, so 117 points fall short and the 118th is the first to
        // pass it.
        Assert.Equal(117.9f, card.PointsNeeded(1000, 1000), 1);

        Assert.True(card.verificateur(new Vector2(500, 500)));
        // The same point again is refused and does not count, which keeps a finger at rest from
        // opening the card.
        Assert.False(card.verificateur(new Vector2(500, 500)));
        _host.Step();
        Assert.Null(card.Hint);
        // Adds 116 points to the first one, 117 in all. They share a row but differ in x, so each
        // is accepted.
        for (var i = 1; i < 117; i++) Assert.True(card.verificateur(new Vector2(i, 3)));
        _host.Step();
        Assert.False(card.IsRevealed);
        card.verificateur(new Vector2(0, 9));
        _host.Step();
        Assert.True(card.IsRevealed);
        Assert.Null(card.ScratchTexture);
    }

    [Theory]
    [InlineData(true, true, "bravo")]
    [InlineData(false, true, "perdu")]
    [InlineData(false, false, null)]
    public void The_reveal_shows_the_decoration_of_the_result_and_a_loss_without_one_shows_none(bool win, bool withLoss, string? shown)
    {
        var cover = new Texture2D(100, 100);
        cover.Fill(Color.white);
        var go = new GameObject("card");
        go.AddComponent<SpriteRenderer>().sprite = Sprite.Create(cover, new Rect(0, 0, 100, 100), new Vector2(0.5f, 0.5f), 1f);
        var card = go.AddComponent<Grattage>();
        card.imageResult = new Texture2D(4, 4);
        card.reussite = win;
        card.bravo = new GameObject("bravo");
        card.bravo.SetActive(false);
        if (withLoss)
        {
            card.perdu = new GameObject("perdu");
            card.perdu.SetActive(false);
        }
        _host.Step();
        // Opens the card directly, without scratching, because this test is about what the result
        // shows.
        card.toutdecouvert();
        _host.Step();
        Assert.True(card.IsRevealed);
        // The card shows copies placed under itself. The objects made above are not its children,
        // so the names found here end in "(Clone)".
        var decorations = Enumerable.Range(0, go.transform.childCount).Select(i => go.transform.GetChild(i).gameObject.name)
            .Where(n => n.StartsWith("bravo", StringComparison.Ordinal) || n.StartsWith("perdu", StringComparison.Ordinal)).ToList();
        Assert.Equal(shown is null ? [] : [shown + "(Clone)"], decorations);
    }
}
