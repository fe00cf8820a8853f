/*
 * Feeds ContentPublisher.Publish requests that are wrong in one or more known ways and reads the
 * problems out of the ContentException it throws. The theory rows carry markers instead of paths,
 * because they are built before a test has its temporary folder; Request turns the markers into
 * files in that folder and completes the publish request. The refusal tests also assert that the
 * content root does not exist afterwards, which shows that checking comes before writing. Two
 * tests publish valid input to the end, so a check that refused everything would not go unnoticed.
 */
namespace Tarnik.Content.Tests;

using Built = Tarnik.EndToEnd.Tests.Built;

/// <summary>Publish checks the sample's hot code and start template against the real Player before it writes anything.</summary>
public class PublishCheckTests
{
    /// <summary>
    /// Markers that Request resolves: Sample stands for the built TNF or HF assembly, Tiny (as tnf)
    /// and Shapes (as hf) for assemblies generated into the test's folder. Another value is taken
    /// as a path, as in the rows that pass Built.TnfDll or PublishFixture.AotImage.
    /// </summary>
    private const string Sample = "sample", Tiny = "tiny", Shapes = "shapes";

    /// <summary>
    /// The type lives in the generated assembly, so a row using this template must pass Shapes as
    /// its hf; with Sample the type would not be found and the field would not be the reported
    /// problem.
    /// </summary>
    private static string Mover(string fields) => Start(fields, "Shapes.Mover, Shapes");

    // The sample's start component with the given fields (JSON members), under the given type name.
    private static string Start(string fields, string type = "Tarnik.Sample.Game.GameStart, HF") =>
        $$"""{ "name": "HFInit", "components": [ { "type": "{{type}}", "fields": { {{fields}} } } ], "children": [] }""";

    /// <summary>
    /// Columns are the case name, the tnf and hf markers or paths, the template (null takes the
    /// built start template) and one message fragment per expected problem. The fragments also fix
    /// the path format: components and list items carry an index, as in fields.modes[1], and of two
    /// children both named C the second is C[1]. A new row must list a fragment for each problem
    /// its input causes, since the test compares the counts.
    /// </summary>
    public static TheoryData<string, string, string, string, string[]> Mistakes => new()
    {
        { "misspelt field", Sample, Sample, Start("\"roundSecnds\": 30"),
            ["HFInit/components[0].fields.roundSecnds: Tarnik.Sample.Game.GameStart has no field 'roundSecnds'."] },
        { "field in the wrong case", Sample, Sample, Start("\"RoundSeconds\": 30"),
            ["HFInit/components[0].fields.RoundSeconds: Tarnik.Sample.Game.GameStart has no field 'RoundSeconds'; did you mean 'roundSeconds'?"] },
        { "a property, not a field", Sample, Sample, Start("\"Enabled\": false"),
            ["HFInit/components[0].fields.Enabled: Tarnik.Sample.Game.GameStart has no field 'Enabled'; 'Enabled' is a property, and a template sets fields only."] },
        { "wrong value type", Sample, Sample, Start("\"targetSize\": \"big\""),
            ["HFInit/components[0].fields.targetSize: \"big\" does not fit System.Single"] },
        { "hot-code value of the wrong shape", Sample, Sample, Start("\"_round\": 5"),
            ["HFInit/components[0].fields._round: 5 does not fit Tarnik.Sample.Game.TargetRound: give a JSON object."] },
        { "read-only field", Sample, Sample, Start("\"_random\": {}"),
            ["HFInit/components[0].fields._random: Tarnik.Sample.Game.GameStart has no field '_random' that can be set: it is read-only."] },
        { "assembly name in the wrong case", Sample, Sample, Start("", "Tarnik.Sample.Game.GameStart, hf"),
            ["HFInit/components[0].type: the component type 'Tarnik.Sample.Game.GameStart, hf' is not in the hot assemblies or the Player; did you mean 'Tarnik.Sample.Game.GameStart, HF'?"] },
        { "type name in the wrong case", Sample, Sample, Start("", "Tarnik.Sample.Game.Gamestart, HF"),
            ["HFInit/components[0].type: the component type 'Tarnik.Sample.Game.Gamestart, HF' is not in the hot assemblies or the Player; did you mean 'Tarnik.Sample.Game.GameStart, HF'?"] },
        { "type in another assembly", Sample, Sample, Start("", "Tarnik.Sample.Game.GameStart, TNF"),
            ["is not in the hot assemblies or the Player; did you mean 'Tarnik.Sample.Game.GameStart, HF'?"] },
        { "engine type by a wrong name", Sample, Sample, Start("", "Tarnik.Engine.UI.Picture"),
            ["HFInit/components[0].type: the component type 'Tarnik.Engine.UI.Picture' is not in the hot assemblies or the Player."] },
        { "no component", Sample, Sample, Start("", "Tarnik.Sample.Game.TargetRound, HF"),
            ["is not in the hot assemblies or the Player; Tarnik.Sample.Game.TargetRound in HF is not a component."] },
        { "--hf pointing at TNF.dll", Sample, Built.TnfDll, null,
            ["The TNF assembly and the HF assembly are both named TNF", "HFInit/components[0].type: the component type 'Tarnik.Sample.Game.GameStart, HF' is not in the hot assemblies or the Player"] },
        { "a reference the Player lacks", Tiny, Sample, null,
            ["TNF (the TNF assembly) references the assembly Some.NuGet.Library 1.0.0.0, which neither the Player in"] },
        { "engine enum by its name", Sample, Sample, Start("\"Align\": \"Left\"", "Tarnik.Engine.UI.Text"),
            ["HFInit/components[0].fields.Align: \"Left\" does not fit Tarnik.Engine.UI.TextAlign"] },
        { "hot enum by its name", Sample, Shapes, Mover("\"mode\": \"Fast\""),
            ["HFInit/components[0].fields.mode: \"Fast\" does not fit the enum Shapes.Mode: give its number, not its name."] },
        { "hot enum out of range", Sample, Shapes, Mover("\"mode\": 1e10"),
            ["HFInit/components[0].fields.mode: 1e10 does not fit System.Int32"] },
        { "hot list with a bad item", Sample, Shapes, Mover("\"modes\": [1, \"x\"]"),
            ["HFInit/components[0].fields.modes[1]: \"x\" does not fit the enum Shapes.Mode"] },
        { "hot struct with a bad member", Sample, Shapes, Mover("\"spot\": { \"x\": \"far\" }"),
            ["HFInit/components[0].fields.spot.x: \"far\" does not fit System.Single"] },
        { "hot struct from a number", Sample, Shapes, Mover("\"spot\": 3"),
            ["HFInit/components[0].fields.spot: 3 does not fit Shapes.Spot: give a JSON object."] },
        { "a hot assembly the Player has already", PublishFixture.AotImage, Sample, null,
            ["Tarnik.Engine (the TNF assembly) is an assembly the Player in", "HF (the HF assembly) references the assembly TNF"] },
        { "misspelt key of an object", Sample, Sample, """{ "name": "HFInit", "actve": false, "components": [ { "type": "Tarnik.Sample.Game.GameStart, HF" } ] }""",
            ["HFInit.actve: an object of a template has no key 'actve'; did you mean 'active'?"] },
        { "key of a component in the wrong case", Sample, Sample, """{ "name": "HFInit", "components": [ { "type": "Tarnik.Sample.Game.GameStart, HF", "Enabled": false } ] }""",
            ["HFInit/components[0].Enabled: a component of a template has no key 'Enabled'; did you mean 'enabled'?"] },
        { "swapped letters in a component key", Sample, Sample, """{ "name": "HFInit", "components": [ { "type": "Tarnik.Sample.Game.GameStart, HF", "feilds": {} } ] }""",
            ["HFInit/components[0].feilds: a component of a template has no key 'feilds'; did you mean 'fields'?"] },
        { "unknown key of a child", Sample, Sample, """{ "name": "HFInit", "components": [ { "type": "Tarnik.Sample.Game.GameStart, HF" } ], "children": [ { "name": "C" }, { "name": "C", "colour": "red" } ] }""",
            ["HFInit/C[1].colour: an object of a template has no key 'colour'; its keys are name, active, components, children."] },
        { "every mistake at once", Sample, Sample, """{ "name": "R", "components": [ { "type": "Tarnik.Engine.UI.UiRect", "fields": { "Rotation": true } } ], "children": [ { "name": "C" }, { "name": "C", "components": [ { "type": "No.Such" } ] } ] }""",
            ["R/components[0].fields.Rotation: true does not fit System.Single", "R/C[1]/components[0].type: the component type 'No.Such' is not"] },
    };

    /// <summary>
    /// Publishes one row's input and matches the reported problems against its fragments. The name
    /// column has no part in the publish; it labels the failure messages.
    /// </summary>
    [Theory]
    [MemberData(nameof(Mistakes))]
    public void AMistakeIsReportedWithItsPathAndNothingIsWritten(string name, string tnf, string hf, string template, string[] messages)
    {
        using var dir = new TempFolder();
        // The exception's Problems list is used rather than its message, because one publish has
        // to report several mistakes together, as the last row requires.
        var problems = Assert.Throws<ContentException>(() => ContentPublisher.Publish(Request(dir, tnf, hf, template))).Problems;

        // A substring match lets a fragment stop before text that varies by machine, such as the
        // Player's folder after "which neither the Player in". The comparison is ordinal because
        // several rows differ from the right name in letter case alone.
        foreach (var message in messages)
            Assert.True(problems.Any(p => p.Contains(message, StringComparison.Ordinal)), $"{name}: no '{message}' in\n{string.Join("\n", problems)}");
        // The loop above finds missing problems; the count finds surplus ones. A misspelt field
        // that also caused a second, follow-on problem would pass the loop and fail here with 1
        // against 2.
        Assert.Equal(messages.Length, problems.Count);
        Assert.False(Directory.Exists(dir["content"]), $"{name}: the content root was written");
    }

    /// <summary>
    /// With null as the template the built start template is used, so the sample's own assemblies
    /// and template must agree with the Player.
    /// </summary>
    [Fact]
    public void TheSamplePasses()
    {
        using var dir = new TempFolder();
        ContentPublisher.Publish(Request(dir, Sample, Sample, null));
        Assert.True(File.Exists(dir["content/android/hybrid/hf/hybrid.bin"]));
    }

    /// <summary>
    /// The counterpart of the rows that use Mover: the enum is given as the number 1 instead of
    /// "Fast", the list holds two numbers and the struct is a JSON object with numeric members. It
    /// keeps the checks on hot types from becoming too strict.
    /// </summary>
    [Fact]
    public void ValuesOfHotTypesThatFitPass()
    {
        using var dir = new TempFolder();
        ContentPublisher.Publish(Request(dir, Sample, Shapes, Mover("\"mode\": 1, \"modes\": [0, 1], \"spot\": { \"x\": 2.5, \"y\": 1 }")));
        Assert.True(File.Exists(dir["content/android/hybrid/hf/hybrid.bin"]));
    }

    /// <summary>
    /// The smallest runtimeconfig these tests need: one framework with a name and a version. The
    /// row for a missing framework replaces the name, so it differs from this text in that point
    /// alone.
    /// </summary>
    private const string Config = """{ "runtimeOptions": { "frameworks": [ { "name": "Microsoft.NETCore.App", "version": "10.0.0" } ] } }""";

    /// <summary>
    /// Columns are the case name, the text of the runtimeconfig, the text of the deps file and the
    /// expected message fragment. Null means the file is not written at all, which is a different
    /// case from a file with unusable text such as "{ frameworks".
    /// </summary>
    public static TheoryData<string, string, string, string> BadPlayers => new()
    {
        { "no runtimeconfig", null, null, "holds no *.runtimeconfig.json; is it a built Player?" },
        { "framework not installed", Config.Replace("Microsoft.NETCore.App", "Some.Other.App"), "{}", "The Player's framework Some.Other.App 10.0.0 is not installed in" },
        { "no deps.json", Config, null, "The Player has no 'Game.deps.json' in" },
        { "runtimeconfig not JSON", "{ frameworks", "{}", "Game.runtimeconfig.json' is not valid JSON" },
    };

    /// <summary>
    /// Builds a Player folder holding at most two files and publishes against it. What is tested is
    /// that an unusable Player stops the publish with a message naming the cause.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadPlayers))]
    public void AFolderThatIsNoUsablePlayerIsRefused(string name, string runtimeConfig, string deps, string message)
    {
        using var dir = new TempFolder();
        string player = dir["player"];
        Directory.CreateDirectory(player);
        // Both files share the base name Game, and the row without a deps file expects the message
        // to name 'Game.deps.json'. Renaming one file here therefore means changing that row too.
        if (runtimeConfig != null) File.WriteAllText(Path.Combine(player, "Game.runtimeconfig.json"), runtimeConfig);
        if (deps != null) File.WriteAllText(Path.Combine(player, "Game.deps.json"), deps);

        // Everything except PlayerFolder stays as in the passing sample request, so the refusal
        // can be put down to the folder.
        var e = Assert.Throws<ContentException>(() => ContentPublisher.Publish(Request(dir, Sample, Sample, null) with { PlayerFolder = player }));
        Assert.Contains(message, e.Message);
        Assert.False(Directory.Exists(dir["content"]), name);
    }

    /// <summary>
    /// Turns a row's markers into a complete request, writing the files it needs into dir. The
    /// content root is named but not created, which is what lets the tests take its absence as
    /// proof that nothing was written.
    /// </summary>
    private static PublishRequest Request(TempFolder dir, string tnf, string hf, string template)
    {
        string templateFile = Built.StartTemplate;
        // The assignment inside the call redirects templateFile to the written file; with a null
        // template it keeps the built one.
        if (template != null) File.WriteAllText(templateFile = dir["start.json"], template);
        // The marker is overwritten with the path of the generated file, so the later comparison
        // with Sample fails and that path goes into the request. The generated assembly is named
        // TNF and references Some.NuGet.Library, the reference one row expects to be reported.
        if (tnf == Tiny) TinyAssembly.Write(tnf = dir["TNF.dll"], "TNF", "Some.NuGet.Library");
        if (hf == Shapes) ShapesAssembly.Write(hf = dir["Shapes.dll"]);
        return new PublishRequest
        {
            Root = dir["content"],
            Platform = "android",
            Version = 1,
            TnfAssembly = tnf == Sample ? Built.TnfDll : tnf,
            HfAssembly = hf == Sample ? Built.HfDll : hf,
            StartTemplate = templateFile,
            PlayerFolder = PublishFixture.PlayerFolder,
        };
    }
}
