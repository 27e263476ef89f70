using Oradel.Engine;

namespace Oradel.Shell;

/// <summary>One row of the panel registry.</summary>
[Serializable]
public sealed class UIPanelInformation : ISerializationCallbackReceiver
{
    [NonSerialized] public UIPanelType panelType;
    public string panelTypeString = "";
    public string path = "";

    /// <summary>Exact, case-sensitive enumerator names only; numbers are not names.</summary>
    public void OnAfterDeserialize()
    {
        if (!Enum.GetNames<UIPanelType>().Contains(panelTypeString, StringComparer.Ordinal))
            throw new FormatException($"'{panelTypeString}' is not a panel type");
        panelType = Enum.Parse<UIPanelType>(panelTypeString);
    }

    public void OnBeforeSerialize() { }
}
