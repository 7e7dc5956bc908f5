namespace Relief.Engine.Rendering;

/// <summary>A YCbCr colour matrix by its red and blue luma weights (BT.601, BT.709, BT.2020).</summary>
internal readonly record struct YuvMatrix(float Kr, float Kb)
{
    public static readonly YuvMatrix Bt601 = new(0.299f, 0.114f);
    public static readonly YuvMatrix Bt709 = new(0.2126f, 0.0722f);
    public static readonly YuvMatrix Bt2020 = new(0.2627f, 0.0593f);

    /// <summary>The matrix a video names in its colour space tag; untagged video is BT.601, as ffmpeg reads it.</summary>
    public static YuvMatrix For(string? colourSpace) => colourSpace switch
    {
        "bt709" => Bt709,
        "bt2020nc" or "bt2020c" => Bt2020,
        _ => Bt601,
    };

    public float Kg => 1f - Kr - Kb;

    /// <summary>Red from Cr, green from Cb and Cr, blue from Cb, for chroma in [-0.5, 0.5].</summary>
    public (float CrToR, float CbToG, float CrToG, float CbToB) Coefficients =>
        (2f * (1f - Kr), -2f * (1f - Kb) * Kb / Kg, -2f * (1f - Kr) * Kr / Kg, 2f * (1f - Kb));
}
