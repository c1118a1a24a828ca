namespace Stuntline.Engine;

public static class CameraExtensions
{
    /// <summary>The enabled camera on an object tagged "MainCamera", else the first enabled camera; null when there is none.</summary>
    public static Camera? MainCamera(this GameEngine engine)
    {
        var cameras = RenderWorld.Of(engine).Cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            if (cameras[i].GameObject.Tag == Camera.MainCameraTag)
            {
                return cameras[i];
            }
        }

        return cameras.Count > 0 ? cameras[0] : null;
    }
}
