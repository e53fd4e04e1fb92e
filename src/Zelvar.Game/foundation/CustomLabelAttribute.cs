namespace BaseLibrary;

/// <summary>A display label for a field or an enumeration member, shown by authoring tools instead of its name.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false)]
public sealed class CustomLabelAttribute : Attribute
{
    public string name;
    public string? type;

    public CustomLabelAttribute(string name)
    {
        this.name = name;
    }

    public CustomLabelAttribute(string name, string type)
    {
        this.name = name;
        this.type = type;
    }
}
