using Kestrel.Engine.Core;

namespace Kestrel.Finish;

/// <summary>
/// The girl in the cage. The level controller turns the camera to her camera point when the prison
/// breaks; her finish animation, new face and confetti come with her own work.
/// </summary>
public class FinishGirl : Component
{
    private Transform? _cameraTransform;

    public Transform? CameraTransform => _cameraTransform;
}
