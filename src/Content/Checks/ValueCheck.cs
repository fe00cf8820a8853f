using System.Reflection;
using System.Runtime.InteropServices;
using System.Text.Json;
using Tarnik.Engine.Assets;

namespace Tarnik.Content.Checks;

/// <summary>
/// Checks a template field value against the field's type. A type made only of the engine, the
/// shell and the framework is the tool's own too: the value goes through the engine's own template
/// converter. A type of the hot code (a game enum, struct or class, or a collection of them) is not
/// loaded, so as not to run game code; its JSON shape is checked against its metadata instead, by
/// the converter's rules: enums from integers, collections from arrays, string-keyed dictionaries
/// and objects from JSON objects, members by exact name (public fields and settable properties,
/// unknown keys skipped). A hot type with its own JSON converter is taken as it is.
/// </summary>
internal sealed class ValueCheck(List<string> problems)
{
    // Simple names of the assemblies whose types the tool may use for real.
    private static readonly HashSet<string> s_toolAssemblies = ToolAssemblies();

    private static readonly HashSet<string> s_sequences =
    [
        "System.Collections.Generic.List`1", "System.Collections.Generic.IList`1", "System.Collections.Generic.ICollection`1",
        "System.Collections.Generic.IEnumerable`1", "System.Collections.Generic.IReadOnlyList`1",
        "System.Collections.Generic.IReadOnlyCollection`1", "System.Collections.Generic.HashSet`1", "System.Collections.Generic.ISet`1",
        "System.Collections.Generic.Queue`1", "System.Collections.Generic.Stack`1",
    ];

    private static readonly HashSet<string> s_dictionaries =
    [
        "System.Collections.Generic.Dictionary`2", "System.Collections.Generic.IDictionary`2",
        "System.Collections.Generic.IReadOnlyDictionary`2", "System.Collections.Generic.SortedDictionary`2",
    ];

    public void Check(JsonElement value, Type type, string path)
    {
        if (ToolType(type) is { } own)
        {
            Convert(value, own, path);
            return;
        }
        if (HasAttribute(type, "System.Text.Json.Serialization.JsonConverterAttribute")) return;
        if (IsGeneric(type, "System.Nullable`1"))
        {
            if (value.ValueKind != JsonValueKind.Null) Check(value, type.GetGenericArguments()[0], path);
            return;
        }
        if (value.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType) problems.Add($"{path}: null does not fit {type.FullName}.");
            return;
        }
        if (type.IsEnum)
            CheckEnum(value, type, path);
        else if (type.IsArray)
            CheckArray(value, type.GetElementType(), path);
        else if (type.IsGenericType && s_sequences.Contains(type.GetGenericTypeDefinition().FullName))
            CheckArray(value, type.GetGenericArguments()[0], path);
        else if (type.IsGenericType && s_dictionaries.Contains(type.GetGenericTypeDefinition().FullName))
            CheckDictionary(value, type.GetGenericArguments(), path);
        else if (type.IsGenericType && s_toolAssemblies.Contains(type.Assembly.GetName().Name))
            return; // Another framework generic of hot types: not checked.
        else
            CheckObject(value, type, path);
    }

    private void Convert(JsonElement value, Type type, string path)
    {
        try { TemplateJson.ConvertValue(value, type); }
        catch (Exception e) when (TemplateJson.IsMismatch(e))
        {
            // The converter's own JSON position (always the start of the value) says nothing here.
            int position = e.Message.IndexOf(" Path: $", StringComparison.Ordinal);
            problems.Add($"{path}: {Shown(value)} does not fit {type}: {(position > 0 ? e.Message[..position] : e.Message)}");
        }
    }

    // The converter takes an enum only as a number of its underlying type (any value, named or not).
    private void CheckEnum(JsonElement value, Type type, string path)
    {
        if (value.ValueKind != JsonValueKind.Number)
        {
            problems.Add($"{path}: {Shown(value)} does not fit the enum {type.FullName}: give its number, not its name.");
            return;
        }
        if (ToolType(type.GetEnumUnderlyingType()) is { } underlying)
            Convert(value, underlying, path);
    }

    private void CheckArray(JsonElement value, Type element, string path)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            problems.Add($"{path}: {Shown(value)} does not fit a list of {element.FullName}: give a JSON array.");
            return;
        }
        int i = 0;
        foreach (var item in value.EnumerateArray())
            Check(item, element, $"{path}[{i++}]");
    }

    private void CheckDictionary(JsonElement value, Type[] arguments, string path)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"{path}: {Shown(value)} does not fit a dictionary: give a JSON object.");
            return;
        }
        if (arguments[0].FullName != "System.String") return; // Other keys are parsed from the property names; not checked.
        foreach (var property in value.EnumerateObject())
            Check(property.Value, arguments[1], $"{path}.{property.Name}");
    }

    private void CheckObject(JsonElement value, Type type, string path)
    {
        if (type.IsInterface || type.IsAbstract)
        {
            if (!HasAttribute(type, "System.Text.Json.Serialization.JsonDerivedTypeAttribute"))
                problems.Add($"{path}: {type.FullName} is abstract; a template value cannot create it.");
            return;
        }
        if (value.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"{path}: {Shown(value)} does not fit {type.FullName}: give a JSON object.");
            return;
        }
        if (!CanCreate(type))
        {
            problems.Add($"{path}: {type.FullName} has no public parameterless constructor, no single public one, and none marked [JsonConstructor]; a template value cannot create it.");
            return;
        }
        var members = Members(type);
        foreach (var property in value.EnumerateObject())
            if (members.TryGetValue(property.Name, out var memberType))
                Check(property.Value, memberType, $"{path}.{property.Name}");
    }

    // The converter's choice of constructor: the one marked, the parameterless one, or the only public one.
    private static bool CanCreate(Type type)
    {
        if (type.IsValueType) return true;
        var all = type.GetConstructors(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        if (all.Any(c => HasAttribute(c, "System.Text.Json.Serialization.JsonConstructorAttribute"))) return true;
        var visible = all.Where(c => c.IsPublic).ToArray();
        return visible.Length == 1 || visible.Any(c => c.GetParameters().Length == 0);
    }

    // What the converter fills: public instance fields that are not read-only, public properties with a public setter.
    private static Dictionary<string, Type> Members(Type type)
    {
        var members = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
            if (!field.IsInitOnly && !HasAttribute(field, "System.Text.Json.Serialization.JsonIgnoreAttribute"))
                members.TryAdd(JsonName(field), field.FieldType);
        foreach (var property in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
            if (property.SetMethod?.IsPublic == true && property.GetIndexParameters().Length == 0
                && !HasAttribute(property, "System.Text.Json.Serialization.JsonIgnoreAttribute"))
                members.TryAdd(JsonName(property), property.PropertyType);
        return members;
    }

    private static string JsonName(MemberInfo member)
    {
        foreach (var attribute in member.GetCustomAttributesData())
            if (attribute.AttributeType.FullName == "System.Text.Json.Serialization.JsonPropertyNameAttribute"
                && attribute.ConstructorArguments.Count == 1 && attribute.ConstructorArguments[0].Value is string name)
                return name;
        return member.Name;
    }

    /// <summary>The tool's own runtime type for <paramref name="type"/>, when it and all its parts are of the engine, the shell or the framework.</summary>
    private static Type ToolType(Type type)
    {
        if (type.AssemblyQualifiedName == null) return null; // An open generic parameter.
        try
        {
            return Type.GetType(type.AssemblyQualifiedName,
                name => s_toolAssemblies.Contains(name.Name) ? Assembly.Load(new AssemblyName(name.Name)) : null,
                typeResolver: null, throwOnError: false);
        }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            return null;
        }
    }

    private static HashSet<string> ToolAssemblies()
    {
        var names = new HashSet<string>(StringComparer.Ordinal)
        {
            typeof(Tarnik.Engine.Component).Assembly.GetName().Name,
            typeof(Tarnik.GameLaunch.Utility).Assembly.GetName().Name,
        };
        // The framework: every trusted assembly below the shared framework folders of this dotnet.
        string shared = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..")) + Path.DirectorySeparatorChar;
        foreach (var file in ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            if (file.StartsWith(shared, StringComparison.Ordinal))
                names.Add(Path.GetFileNameWithoutExtension(file));
        return names;
    }

    private static bool IsGeneric(Type type, string definition) =>
        type.IsGenericType && type.GetGenericTypeDefinition().FullName == definition;

    private static bool HasAttribute(MemberInfo member, string attribute) =>
        member.GetCustomAttributesData().Any(a => a.AttributeType.FullName == attribute);

    private static string Shown(JsonElement value)
    {
        string text = value.GetRawText();
        return text.Length <= 40 ? text : text[..37] + "...";
    }
}
