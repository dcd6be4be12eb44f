namespace QoBase.Utils;

/// <summary>Editor hint: the field picks its text from the values listed by <see cref="ListType"/>.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class QoComboStringProperty : Attribute
{
    public QoComboStringProperty(Type listType)
    {
        ListType = listType;
    }

    public Type ListType { get; }
}

/// <summary>Editor hint: the field is hidden in derived classes.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class QoHideInDerivedAttribute : Attribute
{
}
