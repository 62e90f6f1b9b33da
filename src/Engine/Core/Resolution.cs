namespace Engine.Core;

/// <summary>A full-screen mode of the display; the refresh rate is a fraction of whole hertz.</summary>
public readonly record struct Resolution(int Width, int Height, int RefreshRateNumerator, int RefreshRateDenominator = 1);
