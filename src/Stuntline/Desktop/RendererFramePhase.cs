namespace Stuntline.Desktop;

/// <summary>The parts of a window frame whose time <see cref="RendererFrameStats"/> keeps apart.</summary>
public enum RendererFramePhase
{
    /// <summary>Input, the ticks that were due and the audio update.</summary>
    Ticks,

    /// <summary>The 3D world, particles included.</summary>
    World,

    /// <summary>The particles alone (a part of <see cref="World"/>).</summary>
    Particles,

    /// <summary>The canvases over the world.</summary>
    Ui,

    /// <summary>Ending the frame: the swap, and whatever drawing the GPU had not finished.</summary>
    Present,
}
