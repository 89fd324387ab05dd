using Storybook.Platform;
using Storybook.Platform.Rendering;

namespace Storybook.Games.Marble;

/// <summary>Keeps an object (a gem's word) turned to the main camera.</summary>
public sealed class TurnToCamera : Component
{
    public GameObject? cameraObject;

    protected override void Start() => cameraObject = Camera.main?.gameObject;

    protected override void Update()
    {
        if (cameraObject != null) transform.LookAt(cameraObject.transform.position);
    }
}
