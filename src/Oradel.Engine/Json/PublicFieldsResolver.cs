/*
 * Shapes the Json.NET contract of each type: the base class calls both overrides while building it
 * and caches the result, so neither may depend on a particular object.
 */
using System.Reflection;
using Newtonsoft.Json.Serialization;

namespace Oradel.Engine;

/// <summary>Maps an object to its public instance fields only, and wires up <see cref="ISerializationCallbackReceiver"/>.</summary>
internal sealed class PublicFieldsResolver : DefaultContractResolver
{
    /// <summary>
    /// Inherited public fields are included; readonly and NonSerialized ones are dropped.
    /// </summary>
    protected override List<MemberInfo> GetSerializableMembers(Type objectType) =>
        objectType.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(field => !field.IsInitOnly && !field.IsDefined(typeof(NonSerializedAttribute)))
            .Cast<MemberInfo>()
            .ToList();

    protected override JsonObjectContract CreateObjectContract(Type objectType)
    {
        var contract = base.CreateObjectContract(objectType);
        // Tested on the type once, so the casts in the callbacks cannot fail.
        if (typeof(ISerializationCallbackReceiver).IsAssignableFrom(objectType))
        {
            contract.OnSerializingCallbacks.Add((value, _) => ((ISerializationCallbackReceiver)value).OnBeforeSerialize());
            contract.OnDeserializedCallbacks.Add((value, _) => ((ISerializationCallbackReceiver)value).OnAfterDeserialize());
        }
        return contract;
    }
}
