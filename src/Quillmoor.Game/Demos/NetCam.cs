using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Net;

/// <summary>
/// A player's camera in the cube world. Its owner flies it with the secondary button held (W S A D Q Z and the
/// mouse) and builds or, with Shift, removes cubes with a primary click; every other peer shows a copy that follows
/// the published position and faces away from that peer's own camera, its body turned where the owner looks.
/// </summary>
public class NetCam : NetworkBehaviour
{
    public const int IDENTITY = 4;

    /// <summary>Index of the synchronised <c>position</c> field.</summary>
    public const int POSITION = 0;

    /// <summary>Index of the synchronised <c>forward</c> field: where the owner looks, so the others can see it.</summary>
    public const int FORWARD = 1;

    /// <summary>The share of the remaining way a copy moves toward the newest position at each interpolation step.</summary>
    public const float PositionInterpolation = 0.15f;

    public static readonly NetContract NetworkContract = DeclareContract();

    /// <summary>Flying speed in world units per second.</summary>
    public float speed = 5f;

    private Camera? cameraRef;

    private static NetCam? playerCamera;

    /// <summary>What the other players see of this camera; the owner hides it, so that it blocks nothing of its own view.</summary>
    public SceneObject? body;

    protected override NetContract Declaration => NetworkContract;

    /// <summary>The camera this peer owns, while its object lives.</summary>
    internal static NetCam? PlayerCamera => IsAlive(playerCamera) ? playerCamera : null;

    private static NetContract DeclareContract()
    {
        var contract = new NetContract(IDENTITY, "NetworkCamera");
        contract.AddField("position", typeof(Vector3), PositionInterpolation);
        contract.AddField("forward", typeof(Vector3), PositionInterpolation);
        return contract;
    }

    protected override void NetworkStart()
    {
        base.NetworkStart();
        cameraRef = GetComponent<Camera>();
        var bound = networkObject!;
        bound.UpdateIntervalMilliseconds = NetworkObject.DefaultUpdateIntervalMilliseconds;
        if (IsOwner)
        {
            playerCamera = this;
            TakeTheView();
        }
        else if (cameraRef is not null)
        {
            cameraRef.Enabled = false;
        }
        bound.SetField(POSITION, Transform.Position);
        bound.SetField(FORWARD, Transform.Forward);
        bound.SnapInterpolation();
    }

    /// <summary>The owner renders through this camera alone, from inside its own invisible body.</summary>
    private void TakeTheView()
    {
        if (SceneObject.FindWithTag("MainCamera") is { } previous && previous != SceneObject)
            previous.Tag = "Untagged";
        SceneObject.Tag = "MainCamera";
        body?.SetActive(false);
        // Players start side by side rather than inside each other.
        Transform.Position += new Vector3(2f * (networkObject!.OwnerId % 8), 0, 0);
    }

    protected override void Update()
    {
        if (networkObject is not { } bound || !IsAlive(cameraRef))
            return;
        if (!IsOwner)
        {
            FollowOwner(bound);
            return;
        }
        if (Input.GetMouseButtonDown((int)MouseButton.Primary))
            Click();
        else if (Input.GetMouseButton((int)MouseButton.Secondary))
            Fly();
        else if (Input.GetMouseButtonUp((int)MouseButton.Secondary))
        {
            Cursor.LockState = CursorLockMode.None;
            Cursor.Visible = true;
        }
        bound.SetField(POSITION, Transform.Position);
        bound.SetField(FORWARD, Transform.Forward);
    }

    private void FollowOwner(NetworkObject bound)
    {
        Transform.Position = bound.GetInterpolatedVector3(POSITION);
        if (PlayerCamera is { } viewer)
        {
            var here = Transform.Position;
            Transform.LookAt(here + (here - viewer.Transform.Position));
        }
        ShowWhereOwnerLooks(bound);
    }

    /// <summary>The copy itself faces away from this peer's camera; its body, nose first, turns the way its owner looks.</summary>
    private void ShowWhereOwnerLooks(NetworkObject bound)
    {
        var forward = bound.GetInterpolatedVector3(FORWARD);
        if (body is null || !float.IsFinite(forward.X) || !float.IsFinite(forward.Y) || !float.IsFinite(forward.Z) || forward.LengthSquared() < 1e-6f)
            return;
        body.Transform.LookAt(body.Transform.Position + forward);
    }

    private void Click()
    {
        if (CubeBrakkGame.Instance is not { } game)
            return;
        var aim = CubeAiming.Find(cameraRef!, CubeAiming.Pointer(), CubeAiming.Removing);
        if (aim.Action == CubeAimAction.Build)
            game.CreatePrimitive(aim.Cell);
        else if (aim.Action == CubeAimAction.Remove)
            game.DestroyPrimitiveAt(aim.Cell);
    }

    private void Fly()
    {
        var step = speed * Time.DeltaTime;
        if (Input.GetKey(KeyCode.W))
            Transform.Position += Transform.Forward * step;
        if (Input.GetKey(KeyCode.S))
            Transform.Position -= Transform.Forward * step;
        if (Input.GetKey(KeyCode.A))
            Transform.Position -= Transform.Right * step;
        if (Input.GetKey(KeyCode.D))
            Transform.Position += Transform.Right * step;
        if (Input.GetKey(KeyCode.Q))
            Transform.Position += Transform.Up * step;
        if (Input.GetKey(KeyCode.Z))
            Transform.Position -= Transform.Up * step;

        Transform.Rotation *= MathUtil.Euler(-2f * Input.GetAxis("Mouse Y"), 2f * Input.GetAxis("Mouse X"), 0);
        // Turning about the camera's own axes tilts it over time; pitch and yaw from where it looks leave no roll.
        var forward = Transform.Forward;
        var pitch = MathF.Asin(Math.Clamp(-forward.Y, -1f, 1f)) * MathUtil.Rad2Deg;
        var yaw = MathF.Atan2(forward.X, forward.Z) * MathUtil.Rad2Deg;
        Transform.Rotation = MathUtil.Euler(pitch, yaw, 0);

        // Locked and confined at once, which this platform's locked mode already is; hidden as well.
        Cursor.LockState = CursorLockMode.Locked;
        Cursor.Visible = false;
    }
}
