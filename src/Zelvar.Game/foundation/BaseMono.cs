namespace BaseLibrary;

/// <summary>A scene component with position and facing conveniences.</summary>
public abstract class BaseMono : Behaviour
{
    /// <summary>The object's world position.</summary>
    public virtual Vector3 Pos
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    /// <summary>The object's forward direction in world space.</summary>
    public virtual Vector3 Forward => Transform.Forward;

    /// <summary>The world position raised by 2 units along the world's up axis.</summary>
    public virtual Vector3 CenterPos => Transform.Position + new Vector3(0f, 2f, 0f);

    /// <summary>Faces the other object, turning only about the vertical axis; none leaves the rotation as it is.</summary>
    public void LookAt(BaseMono? mono)
    {
        if (mono == null) return;
        LookAt(mono.Transform.Position);
    }

    /// <summary>Faces a world point, turning only about the vertical axis.</summary>
    public void LookAt(Vector3 vector)
    {
        Transform.LookAt(vector);
        Transform.EulerAngles = new Vector3(0f, Transform.EulerAngles.Y, 0f);
    }
}
