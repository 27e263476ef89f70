using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Newtonsoft.Json.Linq;

namespace Oradel.Engine;

/// <summary>
/// Builds a template from its JSON description: a tree of objects, each with
/// "name", "active", "layer", "tag", "position", "rotation" (Euler), "scale",
/// "components" (each a "type" plus public fields by name) and "children".
/// A string field value "@path" refers to the object at that path below the template's root
/// ("@" is the root); a Sprite field names a sprite of the resource store.
/// </summary>
public static class TemplateReader
{
    public static Template Read(string json, ResourceStore store)
    {
        var doc = JObject.Parse(json);
        var scene = Scene.CreateStore();
        var pending = new List<(Component Component, FieldInfo Field, JToken Value)>();
        var root = Build(doc, scene, pending);
        foreach (var (component, field, value) in pending)
            field.SetValue(component, Convert(value, field.FieldType, root, store, $"{component.GetType().Name}.{field.Name}"));
        return new Template(root);
    }

    private static SceneObject Build(JObject node, Scene scene, List<(Component, FieldInfo, JToken)> pending)
    {
        var obj = new SceneObject((string?)node["name"] ?? "Object", scene)
        {
            Layer = (int?)node["layer"] ?? 0,
            Tag = (string?)node["tag"] ?? "Untagged",
        };
        obj.SetActiveSelfSilently((bool?)node["active"] ?? true);
        if (node["position"] is JArray p) obj.Transform.LocalPosition = Vector3Of(p);
        if (node["rotation"] is JArray r) obj.Transform.LocalEulerAngles = Vector3Of(r);
        if (node["scale"] is JArray s) obj.Transform.LocalScale = Vector3Of(s);

        // A missing list counts as empty, and entries that are not JSON objects are passed over by
        // Children.
        foreach (var entry in node["components"]?.Children<JObject>() ?? [])
        {
            var typeName = (string?)entry["type"] ?? throw new FormatException($"a component of '{obj.Name}' has no type");
            var component = obj.AddComponent(ComponentTypes.Find(typeName));
            // The key "type" is reserved for the component's type, so a field of that name cannot
            // be set from JSON.
            foreach (var member in entry.Properties().Where(m => m.Name != "type"))
            {
                // The name must match exactly, including case; inherited public fields are found,
                // properties are not.
                var field = component.GetType().GetField(member.Name, BindingFlags.Public | BindingFlags.Instance)
                    ?? throw new FormatException($"{typeName} on '{obj.Name}' has no public field {member.Name}");
                pending.Add((component, field, member.Value));
            }
        }
        foreach (var child in node["children"]?.Children<JObject>() ?? [])
            Build(child, scene, pending).Transform.SetParent(obj.Transform, false);
        return obj;
    }

    private static object? Convert(JToken value, Type type, SceneObject root, ResourceStore store, string where)
    {
        // Null is handed on before the type is looked at, so a Sprite field can be null without a
        // failed lookup.
        if (value.Type == JTokenType.Null) return null;
        // The field type decides too: in a string field, text starting with "@" stays plain text.
        if (value.Type == JTokenType.String && ((string)value!).StartsWith('@') && IsReference(type))
            return Reference(((string)value!)[1..], type, root, where);
        if (type == typeof(Sprite)) return store.LoadSprite((string)value!) ?? throw new FormatException($"{where}: no sprite {value}");
        if (type == typeof(Vector2) && value is JArray a2) return new Vector2((float)a2[0], (float)a2[1]);
        if (type == typeof(Vector3) && value is JArray a3) return Vector3Of(a3);
        if (type == typeof(Vector4) && value is JArray a4) return new Vector4((float)a4[0], (float)a4[1], (float)a4[2], (float)a4[3]);
        // An array may leave out alpha: [1, 0, 0] gives opaque red. Any other value is read as a
        // hex string.
        if (type == typeof(Color))
            return value is JArray c ? new Color((float)c[0], (float)c[1], (float)c[2], c.Count > 3 ? (float)c[3] : 1f) : Color.FromHex((string)value!);
        // A JSON number is turned into text first and parses as well, so a PlatformType field
        // takes "WeChat" or 22.
        if (type.IsEnum) return Enum.Parse(type, (string)value!, ignoreCase: false);
        // Elements go through Convert again, so they may be references or nested arrays; the index
        // is added to the location, as in "[2]", for error messages.
        if (type.IsArray && value is JArray items)
        {
            var element = type.GetElementType()!;
            var array = Array.CreateInstance(element, items.Count);
            for (var i = 0; i < items.Count; i++) array.SetValue(Convert(items[i], element, root, store, $"{where}[{i}]"), i);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && value is JArray listItems)
        {
            var element = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            for (var i = 0; i < listItems.Count; i++) list.Add(Convert(listItems[i], element, root, store, $"{where}[{i}]"));
            return list;
        }
        if (type == typeof(string)) return (string?)value;
        // JSON numbers arrive as wide types such as long or double and are narrowed here: 2.5 for
        // an int field rounds to 2, and 300 for a byte field throws OverflowException.
        if (type.IsPrimitive || type == typeof(decimal)) return System.Convert.ChangeType(((JValue)value).Value, type, CultureInfo.InvariantCulture);
        return value.ToObject(type);
    }

    private static bool IsReference(Type type) =>
        type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type);

    private static object Reference(string path, Type type, SceneObject root, string where)
    {
        // An empty path, from a bare "@", means the root itself; the throw belongs only to the
        // lookup of a non-empty path.
        var target = path.Length == 0 ? root : root.Transform.Find(path)?.SceneObject
            ?? throw new FormatException($"{where}: no object at @{path}");
        if (type == typeof(SceneObject)) return target;
        if (type == typeof(Transform)) return target.Transform;
        // The first component that fits is taken, so a field of a base type accepts a derived
        // component.
        return target.Components.FirstOrDefault(type.IsInstanceOfType)
            ?? throw new FormatException($"{where}: @{path} has no {type.Name}");
    }

    /// <summary>
    /// Fewer than three numbers throw; further ones are ignored.
    /// </summary>
    private static Vector3 Vector3Of(JArray a) => new((float)a[0], (float)a[1], (float)a[2]);
}
