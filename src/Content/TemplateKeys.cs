using System.Text.Json;

namespace Tarnik.Content;

/// <summary>
/// Refuses keys of a template source that the template form does not have: the engine skips them,
/// so "actve": false would leave the object active without a word. Objects have name, active,
/// components and children; components have type, enabled and fields (whose own keys are field
/// names, checked against the component type by publish).
/// </summary>
internal static class TemplateKeys
{
    private static readonly string[] s_objectKeys = ["name", "active", "components", "children"];
    private static readonly string[] s_componentKeys = ["type", "enabled", "fields"];

    /// <summary>One problem, with its template path, per unknown key below <paramref name="root"/>.</summary>
    public static List<string> Check(JsonElement root)
    {
        var problems = new List<string>();
        CheckObject(root, NameOf(root), problems);
        return problems;
    }

    private static void CheckObject(JsonElement node, string path, List<string> problems)
    {
        if (node.ValueKind != JsonValueKind.Object) return;
        CheckKeys(node, path, "an object", s_objectKeys, problems);
        if (node.TryGetProperty("components", out var components) && components.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var component in components.EnumerateArray())
            {
                if (component.ValueKind == JsonValueKind.Object) CheckKeys(component, $"{path}/components[{i}]", "a component", s_componentKeys, problems);
                i++;
            }
        }
        if (!node.TryGetProperty("children", out var children) || children.ValueKind != JsonValueKind.Array) return;
        // Children are named as publish names them.
        var names = children.EnumerateArray().Select(NameOf).ToList();
        for (int i = 0; i < names.Count; i++)
            CheckObject(children[i], Checks.TemplateCheck.ChildPath(path, names[i], i, names.Count(n => n == names[i]) > 1), problems);
    }

    private static void CheckKeys(JsonElement element, string path, string what, string[] known, List<string> problems)
    {
        foreach (var property in element.EnumerateObject())
        {
            if (known.Contains(property.Name)) continue;
            string close = known.FirstOrDefault(k => OneEditApart(k, property.Name));
            problems.Add($"{path}.{property.Name}: {what} of a template has no key '{property.Name}'" +
                (close != null ? $"; did you mean '{close}'?" : $"; its keys are {string.Join(", ", known)}."));
        }
    }

    private static string NameOf(JsonElement node) =>
        node.ValueKind == JsonValueKind.Object && node.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String ? name.GetString() : "";

    // Equal ignoring case, or one letter missing, extra, wrong, or swapped with its neighbour.
    private static bool OneEditApart(string known, string given)
    {
        if (string.Equals(known, given, StringComparison.OrdinalIgnoreCase)) return true;
        string a = known, b = given.ToLowerInvariant();
        if (Math.Abs(a.Length - b.Length) > 1) return false;
        int start = 0;
        while (start < a.Length && start < b.Length && a[start] == b[start]) start++;
        int endA = a.Length, endB = b.Length;
        while (endA > start && endB > start && a[endA - 1] == b[endB - 1]) { endA--; endB--; }
        int restA = endA - start, restB = endB - start;
        return (restA <= 1 && restB <= 1) || (restA == 2 && restB == 2 && a[start] == b[start + 1] && a[start + 1] == b[start]);
    }
}
