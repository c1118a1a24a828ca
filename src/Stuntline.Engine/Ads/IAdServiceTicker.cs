namespace Stuntline.Engine;

/// <summary>A service that keeps its time by the engine's ticks (real time, not scaled), so runs stay repeatable.</summary>
public interface IAdServiceTicker
{
    void Advance(float realSeconds);
}
