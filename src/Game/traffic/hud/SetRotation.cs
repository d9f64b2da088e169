using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Game.Traffic;

/// <summary>
/// Turns the body's reflections with the speed: "_Rotation" and "_Rotation2" of the renderer's material are the
/// rotations by <see cref="direction"/> × ± a timer that runs with the stage vehicle's speed ratio.
/// </summary>
public sealed class SetRotation : Component
{
    public const string Rotation = "_Rotation";
    public const string Rotation2 = "_Rotation2";

    public Vector3 direction = new(1f, 0f, -1f);
    public int speed = 60;
    public float speedRatio;
    public float timer;

    private Renderer? body;
    private static readonly int RotationId = Shader.PropertyToID(Rotation);
    private static readonly int Rotation2Id = Shader.PropertyToID(Rotation2);

    protected override void Start()
    {
        body = GetComponent<Renderer>();
    }

    protected override void Update()
    {
        var vehicle = GameController.instance?.PlayerObj;
        if (vehicle == null) return;
        Advance(vehicle.SpeedRatio, Time.deltaTime);
    }

    /// <summary>Moves the timer on by a frame and sets the two rotations.</summary>
    public void Advance(float ratio, float deltaTime)
    {
        speedRatio = ratio;
        timer += deltaTime * speedRatio * speed;
        // The renderer's own material: the one the player's paint goes on.
        body ??= GetComponent<Renderer>();
        var material = body?.material;
        if (material == null) return;
        // Set only where the shader takes them (the body's shader has the first, none the second).
        if (material.HasProperty(RotationId)) material.SetMatrix(RotationId, MatrixAt(direction * timer));
        if (material.HasProperty(Rotation2Id)) material.SetMatrix(Rotation2Id, MatrixAt(direction * -timer));
    }

    /// <summary>The rotation of Euler angles in degrees, no translation, unit scale.</summary>
    public static Matrix4x4 MatrixAt(Vector3 euler) => Matrix4x4.CreateFromQuaternion(MathEx.Euler(euler));
}
