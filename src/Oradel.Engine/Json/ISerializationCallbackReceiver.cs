namespace Oradel.Engine;

/// <summary>Lets an object take part in <see cref="JsonUtility"/>: a step before it is written and one after it was read.</summary>
public interface ISerializationCallbackReceiver
{
    void OnBeforeSerialize();

    /// <summary>Runs once the object's fields are filled, after the same step of every object inside it.</summary>
    void OnAfterDeserialize();
}
