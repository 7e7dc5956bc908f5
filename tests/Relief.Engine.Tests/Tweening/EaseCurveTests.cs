/*
 * Compares the easing curves with values worked out from their formulas, then checks that each
 * member of Ease maps 0 to 0 and 1 to 1.
 */
using Relief.Engine.Tweening;

namespace Relief.Engine.Tests.Tweening;

public class EaseCurveTests
{
    /// <summary>
    /// The values follow from the usual formulas: InOutCubic at 0.25 is 4 × 0.25³ = 0.0625, and
    /// OutBounce at 0.2 is 7.5625 × 0.2² = 0.3025. The Back rows leave the 0–1 range on purpose, so
    /// Evaluate must not clamp its result.
    /// </summary>
    public static TheoryData<Ease, float, float> KnownPoints => new()
    {
        { Ease.Linear, 0.25f, 0.25f },
        { Ease.InQuad, 0.5f, 0.25f },
        { Ease.OutQuad, 0.5f, 0.75f },
        { Ease.InOutQuad, 0.25f, 0.125f },
        { Ease.InOutQuad, 0.75f, 0.875f },
        { Ease.InCubic, 0.5f, 0.125f },
        { Ease.OutCubic, 0.5f, 0.875f },
        { Ease.InOutCubic, 0.25f, 0.0625f },
        { Ease.InOutCubic, 0.75f, 0.9375f },
        { Ease.InCirc, 0.5f, 1f - 0.8660254f },
        { Ease.OutCirc, 0.5f, 0.8660254f },
        { Ease.InOutCirc, 0.25f, (1f - 0.8660254f) / 2f },
        { Ease.InOutCirc, 0.75f, (0.8660254f + 1f) / 2f },
        { Ease.InSine, 0.5f, 1f - 0.70710677f },
        { Ease.OutSine, 0.5f, 0.70710677f },
        { Ease.InOutSine, 0.5f, 0.5f },
        { Ease.OutBack, 0.5f, 1.0876975f },
        { Ease.InOutBack, 0.25f, -0.09968184f },
        { Ease.OutBounce, 0.5f, 0.765625f },
        { Ease.OutBounce, 0.2f, 0.3025f },
    };

    [Theory]
    [MemberData(nameof(KnownPoints))]
    public void Each_curve_passes_through_its_known_points(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseCurves.Evaluate(ease, t), 4);

    [Fact]
    public void Every_curve_starts_at_zero_and_ends_at_one()
    {
        // Enumerating the enum brings a newly added ease under this check without an edit here.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f), 4);
            Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f), 4);
        }
    }
}
