namespace Stuntline.Engine;

/// <summary>What an advert earned: an amount in micros of a currency.</summary>
public readonly record struct AdValue(long Value, string CurrencyCode);
