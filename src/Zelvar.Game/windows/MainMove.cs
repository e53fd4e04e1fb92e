namespace Zelvar.Game.Windows;

/// <summary>A free-moving test camera for looking round the school while building it (not in the game scene).</summary>
public sealed class MainMove : Behaviour
{
    // Keys in ascending order of their character codes (space 32, digits 48.., letters 97..), then the rest.
    private static readonly Key[] KeysByCode = BuildOrder();

    protected override void Start() => Log.Info("测试");

    /// <summary>The first held key, in ascending key-code order; none when nothing is held.</summary>
    public Key getKeyDownCode()
    {
        for (int i = 0; i < KeysByCode.Length; i++)
        {
            if (!GameInput.GetKey(KeysByCode[i])) continue;
            Log.Info(KeysByCode[i].ToString());
            return KeysByCode[i];
        }
        return Key.None;
    }

    protected override void Update()
    {
        Vector3 step = getKeyDownCode() switch
        {
            Key.Space => new Vector3(0, 0.01f, 0),
            Key.A => new Vector3(-0.01f, 0, 0),
            Key.D => new Vector3(0.01f, 0, 0),
            Key.S => new Vector3(0, 0, -0.01f),
            Key.W => new Vector3(0, 0, 0.01f),
            _ => Vector3.Zero,
        };
        if (step != Vector3.Zero) Transform.LocalPosition += Vector3.Transform(step, Transform.LocalRotation);
    }

    private static Key[] BuildOrder()
    {
        var order = new List<Key> { Key.Space };
        for (var k = Key.Alpha0; k <= Key.Alpha9; k++) order.Add(k);
        for (var k = Key.A; k <= Key.Z; k++) order.Add(k);
        for (var k = Key.None + 1; k < Key.Count; k++) if (!order.Contains(k)) order.Add(k);
        return order.ToArray();
    }
}
