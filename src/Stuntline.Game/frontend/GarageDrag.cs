using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>The garage's drag surface: hands pointer drags on to the orbit camera.</summary>
public sealed class GarageDrag : Component
{
    public bool isPressing;

    protected override void Awake()
    {
        var events = GetComponent<UIPointerEvents>() ?? AddComponent<UIPointerEvents>();

        // A drag that slides over a button keeps turning the camera.
        events.ReleaseOnExit = false;
        events.OnDrag.AddListener(OnDrag);
        events.OnEndDrag.AddListener(OnEndDrag);
    }

    public void OnDrag(PointerEventData data)
    {
        isPressing = true;

        // The surface spans the garage's view: its width is the view's, in the drag's own units.
        float width = GetComponent<UIRect>()?.GetCanvasRect().Width ?? 1920f;
        GarageOrbitCamera.Instance?.OnDrag(data, width);
    }

    public void OnEndDrag(PointerEventData data)
    {
        _ = data;
        isPressing = false;
        GarageOrbitCamera.Instance?.EndDrag();
    }

    protected override void OnDisable()
    {
        isPressing = false;
        GarageOrbitCamera.Instance?.EndDrag();
    }
}
