using System.Collections.Concurrent;

namespace Stuntline.Engine;

/// <summary>
/// The advertising services of one engine. The services answer whenever and on whatever thread
/// they like; every answer they give through <see cref="Consent"/>, <see cref="MobileAds"/> and
/// <see cref="Max"/> is queued and delivered on the engine's thread at the start of the next tick,
/// before any component hook, so game code that handles it (and writes the store) never runs beside
/// the simulation. Until the host chooses (the desktop program always does, see its --ads option),
/// there are no adverts: the services of <see cref="NoAdServices"/> answer every load with a failure.
/// </summary>
public sealed class Advertising : EngineSubsystem
{
    private readonly ConcurrentQueue<Action> queue = new();
    private AdServices services = null!;

    public Advertising()
        : this(NoAdServices.Create())
    {
    }

    public Advertising(AdServices services) => Use(services);

    /// <summary>The services as the host gave them; game code uses the dispatched ones below.</summary>
    public AdServices Services => services;

    public string Kind => services.Kind;

    public IConsentPlatform Consent { get; private set; } = null!;

    public IMobileAdsService MobileAds { get; private set; } = null!;

    public IMaxAdsService Max { get; private set; } = null!;

    /// <summary>Answers waiting for the next tick.</summary>
    public int PendingCount => queue.Count;

    /// <summary>Chooses the services; meant for the host, before the first scene loads.</summary>
    public void Use(AdServices chosen)
    {
        ArgumentNullException.ThrowIfNull(chosen);
        services = chosen;
        Consent = new DispatchedConsent(chosen.Consent, this);
        MobileAds = new DispatchedMobileAds(chosen.MobileAds, this);
        Max = new DispatchedMax(chosen.Max, this);
    }

    /// <summary>Queues a call for the engine's thread at the next tick boundary; safe from any thread.</summary>
    public void Post(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        queue.Enqueue(call);
    }

    protected internal override void OnTickStart()
    {
        services.Clock?.Advance(EngineTime.TickSeconds);

        // Only what was queued before this tick: an answer that asks for more waits for the next one.
        for (int n = queue.Count; n > 0 && queue.TryDequeue(out var call); n--)
        {
            try
            {
                call();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Engine.Log.Error($"An advertising callback failed: {e}");
            }
        }
    }
}
