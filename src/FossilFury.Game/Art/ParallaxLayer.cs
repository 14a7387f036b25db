using System.Numerics;
using FossilFury.Engine;

namespace FossilFury.Game.Art;

/// <summary>
/// Moves a background layer by a share of the camera's movement, so far layers drift slowly and near ones
/// keep pace with the ground. <see cref="factor"/> 0 leaves the layer fixed in the world, 1 carries it along
/// with the camera (infinitely far), a negative factor moves it against the camera (a foreground nearer than
/// the fighters). With a <see cref="tileWidth"/> the layer also hops by whole tiles to stay under the camera,
/// so a few seamless tiles scroll for ever.
/// </summary>
public sealed class ParallaxLayer : Behaviour
{
    /// <summary>Share of the camera's horizontal movement the layer follows.</summary>
    public float factor = 0.5f;

    /// <summary>Share of the camera's vertical movement the layer follows.</summary>
    public float factorY;

    /// <summary>Width in world units of one repeating tile of the layer; 0 for a layer that does not repeat.</summary>
    public float tileWidth;

    /// <summary>The camera followed; the world's main camera when left empty.</summary>
    public Transform? cameraTransform;

    [NotCopied] private Vector3 startPosition;
    [NotCopied] private Vector3 cameraStart;
    [NotCopied] private bool isTracking;

    public override void Start() => Track();

    // After Update, so the camera has moved for this frame.
    public override void LateUpdate()
    {
        if (!isTracking && !Track()) return;
        if (cameraTransform == null || cameraTransform.IsDestroyed) { isTracking = false; return; }
        var cam = cameraTransform.position;
        float x = startPosition.X + (cam.X - cameraStart.X) * factor;
        if (tileWidth > 0)
        {
            float tiles = MathF.Round((cam.X - x) / tileWidth);
            x += tiles * tileWidth;
        }
        float y = startPosition.Y + (cam.Y - cameraStart.Y) * factorY;
        transform.position = new Vector3(x, y, startPosition.Z);
    }

    /// <summary>Takes the current layer and camera positions as the rest pose (call after moving either by hand).</summary>
    public bool Track()
    {
        if (cameraTransform == null || cameraTransform.IsDestroyed)
            cameraTransform = World.Rendering.mainCamera?.transform;
        if (cameraTransform == null) return false;
        startPosition = transform.position;
        cameraStart = cameraTransform.position;
        isTracking = true;
        return true;
    }
}
