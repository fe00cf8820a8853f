/*
 * Feeds damaged, odd and very large templates through loading and instantiation, and accepts only
 * success or the expected exception types. BundleWith wraps raw bytes in a hand-made bundle,
 * because the normal writer serialises a node tree and could not produce broken JSON.
 * LoadAndInstantiate is the common check, used by the table of named cases and by the random
 * damage test. After a failed Instantiate it also requires that the scene has no roots.
 */
using System.Text;
using Tarnik.Engine.Assets;
using Xunit;

namespace Tarnik.Engine.Tests.Assets;

/// <summary>
/// Template bytes that are damaged, odd or huge either load and instantiate or fail with the
/// documented errors: never a hang, a null reference or an index out of range.
/// </summary>
public sealed class TemplateBadInputTests
{
    /// <summary>
    /// Offers an int, a string and an array, so the cases can give each kind of field a fitting or
    /// an unfitting value.
    /// </summary>
    public sealed class Target : Component
    {
        public int count;
        public string title;
        public float[] values;
    }

    /// <summary>
    /// Must stay above TemplateTexts: static fields are initialised in the order they are written,
    /// and those texts insert this name. Placed below, it would still be null and the type would
    /// come out empty.
    /// </summary>
    private static readonly string TargetType = typeof(Target).FullName;

    /// <summary>
    /// Nested(2) gives {"children":[{"children":[{}]}]}, which is one empty object inside two
    /// levels of parents.
    /// </summary>
    private static string Nested(int depth) =>
        string.Concat(Enumerable.Repeat("{\"children\":[", depth)) + "{}" + string.Concat(Enumerable.Repeat("]}", depth));

    public static TheoryData<string, byte[]> Templates()
    {
        var data = new TheoryData<string, byte[]>();
        foreach (var (name, json) in TemplateTexts)
            data.Add(name, Encoding.UTF8.GetBytes(json));
        // Written as bytes because 0xFF and 0xFE never occur in valid UTF-8, so encoding a string
        // could not produce this case.
        data.Add("invalid UTF-8", [.. "{\"name\":\""u8, 0xFF, 0xFE, .. "\"}"u8]);
        return data;
    }

    private static readonly (string Name, string Json)[] TemplateTexts =
    [
        ("empty object", "{}"),
        ("json null", "null"),
        ("array", "[]"),
        ("string", "\"x\""),
        ("empty", ""),
        ("null name", "{\"name\":null}"),
        ("null lists", "{\"components\":null,\"children\":null}"),
        ("null fields", $"{{\"components\":[{{\"type\":\"{TargetType}\",\"fields\":null}}]}}"),
        ("null type", "{\"components\":[{\"type\":null}]}"),
        ("empty type", "{\"components\":[{\"type\":\"\"}]}"),
        ("empty field name", $"{{\"components\":[{{\"type\":\"{TargetType}\",\"fields\":{{\"\":1}}}}]}}"),
        ("null for an int", $"{{\"components\":[{{\"type\":\"{TargetType}\",\"fields\":{{\"count\":null}}}}]}}"),
        ("int too large", $"{{\"components\":[{{\"type\":\"{TargetType}\",\"fields\":{{\"count\":1e40}}}}]}}"),
        ("object for a string", $"{{\"components\":[{{\"type\":\"{TargetType}\",\"fields\":{{\"title\":{{}}}}}}]}}"),
        ("wrong types in the model", "{\"name\":1,\"active\":\"yes\",\"components\":{}}"),
        ("nested 30 deep", Nested(30)),
        ("nested 10000 deep", Nested(10_000)),
        ("unclosed", "{\"children\":[{\"children\":["),
        ("control characters in the name", "{\"name\":\"a\\u0000\\u001b[31m\"}"),
    ];

    [Theory]
    [MemberData(nameof(Templates))]
    public void AnOddTemplateLoadsOrFailsWithTheDocumentedError(string name, byte[] json)
    {
        // The name only identifies the case and plays no part in the loading.
        Assert.NotNull(name);
        LoadAndInstantiate(json);
    }

    [Fact]
    public void AWideTemplateOfManyObjectsInstantiatesWhole()
    {
        var root = new ObjectTemplateNode("Root");
        for (int i = 0; i < 20_000; i++)
            root.Children.Add(new ObjectTemplateNode("C" + i) { Components = { new ComponentTemplate(TargetType).Set("count", i) } });
        // The host must exist before Instantiate, which needs a running loop.
        using var host = new HeadlessHost();

        var obj = Load(new AssetBundleWriter().AddTemplate("Assets/X.prefab", root).ToArray()).Instantiate();

        Assert.Equal(20_000, obj.Children.Count);
        // Counts were set from 0 upwards, so the last of 20,000 children holds 19,999; this shows
        // that order and values survive as well as the number of objects.
        Assert.Equal(19_999, obj.Children[^1].GetComponent<Target>().count);
    }

    [Fact]
    public void RandomDamageToARealTemplateNeverCrashes()
    {
        var root = new ObjectTemplateNode("Root")
        {
            Components = { new ComponentTemplate(TargetType).Set("count", 3).Set("title", "开始").Set("values", new[] { 1f, 2f }) },
            Children = { new ObjectTemplateNode("Child") { Active = false, Components = { new ComponentTemplate(TargetType) } } },
        };
        // Serialises with the engine's own JSON model, so the damage starts from text that the
        // loader would accept.
        byte[] json = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(root, TemplateJson.Model);
        // The fixed seed repeats the same damage on each run, so a failing round can be
        // reproduced.
        var random = new Random(20261224);
        for (int i = 0; i < 3000; i++)
        {
            byte[] bytes = (byte[])json.Clone();
            // The rounds take turns, giving 1000 of each kind: one random byte, a cut-off end, and
            // two misplaced JSON characters.
            switch (i % 3)
            {
                case 0:
                    bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                    break;
                case 1:
                    // Next stays below the length, so at least one byte is lost, and the result
                    // can be empty.
                    bytes = bytes[..random.Next(bytes.Length)];
                    break;
                default:
                    // Picks one of the nine characters in the string, which keeps the text close
                    // to JSON and gets further into the parser than random bytes tend to. Both
                    // changes may hit the same position.
                    bytes[random.Next(bytes.Length)] = (byte)"{}[]\":,0n"[random.Next(9)];
                    bytes[random.Next(bytes.Length)] = (byte)"{}[]\":,0n"[random.Next(9)];
                    break;
            }
            LoadAndInstantiate(bytes);
        }
    }

    // The bundle holds the bytes as they are: the writer's template entry is replaced by a raw one.
    private static void LoadAndInstantiate(byte[] json)
    {
        ObjectTemplate template;
        // Only InvalidDataException counts as a proper refusal here; any other exception escapes
        // and fails the test.
        try
        {
            template = Load(BundleWith(json));
        }
        catch (InvalidDataException)
        {
            return;
        }
        using var host = new HeadlessHost();
        try
        {
            // Damage can leave a valid template, so success is accepted without looking at the
            // result.
            template.Instantiate();
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidDataException)
        {
            Assert.Empty(host.Loop.Roots);
        }
    }

    private static ObjectTemplate Load(byte[] bundle) =>
        AssetBundle.LoadFromMemory(bundle).LoadAsset<ObjectTemplate>("Assets/X.prefab");

    // A bundle of one template asset whose data is exactly json, laid out as the bundle format says.
    private static byte[] BundleWith(byte[] json)
    {
        byte[] name = "Assets/X.prefab"u8.ToArray();
        var file = new MemoryStream();
        var writer = new BinaryWriter(file);
        // Written from a byte span, so the four letters go out without the length prefix that
        // BinaryWriter puts before a string.
        writer.Write("TNAB"u8);
        writer.Write((ushort)2);
        writer.Write((ushort)0);
        writer.Write(0L);
        writer.Write(1u);
        writer.Write((byte)2);
        writer.Write((ushort)name.Length);
        writer.Write(name);
        // Where the data starts: 20 header bytes, 1 and 2 bytes before the name, the name, then 8
        // for this offset and the length after it. With the 15-byte name that is 46, and any
        // change to the layout above must be matched here.
        writer.Write((uint)(20 + 1 + 2 + name.Length + 8));
        writer.Write((uint)json.Length);
        writer.Write(json);
        return file.ToArray();
    }
}
