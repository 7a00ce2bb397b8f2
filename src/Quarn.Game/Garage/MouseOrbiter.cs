using System.Numerics;
using Quarn.Engine;
using Quarn.Engine.Physics;

namespace Quarn.Game.Garage;

/// <summary>
/// Keeps its camera on a sphere round <see cref="Target"/>: a one-finger swipe (a mouse drag) turns
/// it about one axis at a time, the wheel or a pinch moves it nearer or farther within limits, a
/// middle click restores the first distance, shift slows the turning to a tenth, and
/// <see cref="Lerp"/> eases every change.
/// </summary>
public sealed class MouseOrbiter : Component
{
    public Transform? Target { get; set; }
    public float Distance { get; set; } = 10f;
    public float Xspeed { get; set; } = 1f;
    public float Yspeed { get; set; } = 1f;
    public float YminLimit { get; set; } = -20f;
    public float YmaxLimit { get; set; } = 80f;
    public bool ReverseAxes { get; set; }
    public bool Lerp { get; set; }
    /// <summary>Share of the remaining way covered per second while easing.</summary>
    public float LerpSpeed { get; set; } = 5f;
    public bool ZoomScroll { get; set; } = true;
    public float ZoomSpeed { get; set; } = 0.5f;
    public float ZoomOutLimit { get; set; } = 3f;
    public float ZoomInLimit { get; set; } = 3f;

    private float mX;
    private float mY;
    private Quaternion mRotation = Quaternion.Identity;
    private Vector3 mPosition;
    private float mZoom;
    private Vector2 mOffset;
    private float mLerpedDistance;
    private float mDefaultXspeed;
    private float mDefaultYspeed;

    /// <summary>Swipes turn the camera only while this is set (the camera manager sets it each frame).</summary>
    public bool EnableOrbit { get; set; } = true;
    public float FirstDistance { get; private set; }
    public float MX => mX;
    public float MY => mY;

    /// <summary>Reads the lowest pitch; writing sets both limits, which locks the pitch.</summary>
    public float FixedLimit
    {
        get => YminLimit;
        set { YminLimit = value; YmaxLimit = value; }
    }

    protected override void Start()
    {
        mRotation = Quaternion.Identity;
        mPosition = Vector3.Zero;
        EnableOrbit = true;
        FirstDistance = Distance;
        mZoom = 0;
        mOffset = Vector2.Zero;
        var angles = Transform.EulerAngles;
        mX = angles.Y;
        mY = angles.X;
        mDefaultXspeed = Xspeed;
        mDefaultYspeed = Yspeed;
        mLerpedDistance = Distance;
        if (GetComponent<Rigidbody>() is { } body) body.FreezeRotation = true;
        InitDefaultPos();
    }

    public void SyncOrbit(Vector2 syncPos) { mX = syncPos.X; mY = syncPos.Y; }
    public void SyncOrbitX(float x) => mX = x;
    public void SyncOrbitY(float y) => mY = y;
    public float GetSyncOrbitX() => mX;
    public float GetSyncOrbitY() => mY;
    public void SetOffset(Vector2 offset) => mOffset = offset;
    public void ResetOffset() => mOffset = Vector2.Zero;
    /// <summary>Back to the first distance; the zoom offset stays, so the next zoom step continues from it.</summary>
    public void ResetDistance() => Distance = FirstDistance;

    /// <summary>
    /// A new first distance (a car of another size on show): the zoom offset and its limits move
    /// with it, and with <see cref="Lerp"/> on the camera eases there.
    /// </summary>
    public void Reframe(float firstDistance)
    {
        FirstDistance = firstDistance;
        Distance = firstDistance + mZoom;
    }
    public void SetFixedCueCamLimits() { YminLimit = 10; YmaxLimit = 45; }
    public void SetFreeCueCamLimits() { YminLimit = 5; YmaxLimit = 90; }
    public void SetTopCameraLimits() { YminLimit = -360; YmaxLimit = 360; }

    private void InitDefaultPos()
    {
        if (Target is null) return;
        Pose(Distance, out mRotation, out var offset);
        mPosition = Vector3.Transform(offset, mRotation) + Target.Position;
        Transform.SetPositionAndRotation(mPosition, mRotation);
    }

    private void Pose(float d, out Quaternion rotation, out Vector3 offset)
    {
        if (ReverseAxes)
        {
            rotation = MathUtil.Euler(0, mX, -mY);
            offset = new Vector3(-d, mOffset.Y, mOffset.X);
        }
        else
        {
            rotation = MathUtil.Euler(mY, mX, 0);
            offset = new Vector3(mOffset.X, mOffset.Y, -d);
        }
    }

    protected override void Update()
    {
        if (Target is null) return;
        var input = App.Input;
        if (ZoomScroll)
        {
            float pinch = TouchZoom();
            if (input.MouseWheel > 0 || pinch < 0)
            {
                mZoom = MathF.Max(mZoom - ZoomSpeed, -ZoomInLimit);
                Distance = mZoom + FirstDistance;
            }
            else if (input.MouseWheel < 0 || pinch > 0)
            {
                mZoom = MathF.Min(mZoom + ZoomSpeed, ZoomOutLimit);
                Distance = mZoom + FirstDistance;
            }
            else if (input.GetMouseButtonDown(2))
            {
                Distance = FirstDistance;
                mZoom = 0;
            }
        }
        float dt = App.Clock.DeltaTime;
        if (Lerp) mLerpedDistance = MathUtil.Lerp(mLerpedDistance, Distance, LerpSpeed * dt);

        bool slow = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        Xspeed = slow ? mDefaultXspeed / 10f : mDefaultXspeed;
        Yspeed = slow ? mDefaultYspeed / 10f : mDefaultYspeed;
    }

    /// <summary>The fingers' distance last frame minus this frame's: above 0 when a pinch closes (zoom out).</summary>
    private float TouchZoom()
    {
        var touches = App.Input.Touches;
        if (touches.Count != 2) return 0;
        var p0 = touches[0].Position;
        var p1 = touches[1].Position;
        var before = (p0 - touches[0].DeltaPosition) - (p1 - touches[1].DeltaPosition);
        return before.Length() - (p0 - p1).Length();
    }

    protected override void LateUpdate()
    {
        if (Target is null) return;
        var touches = App.Input.Touches;
        float dx = 0, dy = 0;
        if (touches.Count == 1 && touches[0].Phase == TouchPhase.Moved)
        {
            float e = EnableOrbit ? 1f : 0f;
            var m = touches[0].DeltaPosition;
            dx = e * m.X * Xspeed * 0.375f;
            dy = e * m.Y * Yspeed * 0.375f;
        }
        // Only the axis with the larger change turns; a tie goes to the pitch.
        if (MathF.Abs(dx) > MathF.Abs(dy)) mX += dx;
        else mY += dy;
        mY = ClampAngle(mY, YminLimit, YmaxLimit);

        float d = Lerp ? mLerpedDistance : Distance;
        Pose(d, out var rotation, out var offset);
        var target = Target.Position;
        if (Lerp)
        {
            float t = MathUtil.Clamp01(App.Clock.DeltaTime * LerpSpeed);
            mRotation = Quaternion.Slerp(mRotation, rotation, t);
            mPosition = Vector3.Lerp(mPosition, Vector3.Transform(offset, mRotation) + target, t);
        }
        else
        {
            mRotation = rotation;
            mPosition = Vector3.Transform(offset, rotation) + target;
        }
        Transform.SetPositionAndRotation(mPosition, mRotation);
    }

    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }
}
