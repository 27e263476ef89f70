/*
 * Checks how JsonUtility reads and writes plain objects, using three small model types declared
 * here. Sample and Leaf hold one field for each kind of value, with initial values that show
 * whether a read touched them. Node implements the serialization callbacks and records when its
 * steps ran, so tests can check order and count. Most reading cases are rows of a theory, each
 * pairing a document with a selector and the value expected. The remaining tests cover written
 * text, a round trip, and documents that must throw.
 */
using Newtonsoft.Json;

namespace Oradel.Engine.Tests.Json;

public sealed class JsonUtilityTests
{
    /// <summary>
    /// Third has an explicit 7, which differs from its position, so a test can tell the numeric
    /// value from the index.
    /// </summary>
    public enum Kind { First, Second, Third = 7 }

    public sealed class Leaf
    {
        public string name = "";
        public int number;
    }

    public sealed class Sample
    {
        public string text = "initial";
        public int count;
        public float ratio;
        public long id;
        public bool flag;
        public Kind kind;
        public Leaf? leaf;
        public List<Leaf> leaves = [];
        public int[] numbers = [];
        /// <summary>
        /// The initial item shows whether reading replaces or appends: appending to it would give
        /// "from the initialiser,x" instead of "x".
        /// </summary>
        public List<string> words = ["from the initialiser"];
        /// <summary>
        /// The non-zero start value makes an unwanted read visible: a document with "skipped":1
        /// must still leave 5 here.
        /// </summary>
        [NonSerialized] public int skipped = 5;
        public string Property { get; set; } = "untouched";
    }

    /// <summary>Records whether everything inside it had already been after-read when its own step ran.</summary>
    public sealed class Node : ISerializationCallbackReceiver
    {
        public string name = "";
        public List<Node> children = [];
        public string kindName = "";
        [NonSerialized] public Kind kind;
        [NonSerialized] public bool afterRead;
        /// <summary>
        /// Stays false if this node's step ran while a child was still waiting for its own.
        /// </summary>
        [NonSerialized] public bool childrenFirst;
        [NonSerialized] public int beforeWrite;

        public void OnAfterDeserialize()
        {
            // All is true for an empty list, so a node without children counts as having its
            // children first.
            childrenFirst = children.All(c => c.afterRead);
            afterRead = true;
            // An absent kindName leaves the field empty and gives First. Enum.Parse throws
            // ArgumentException for an unknown name, which the failing-step test relies on.
            kind = Enum.Parse<Kind>(kindName == "" ? nameof(Kind.First) : kindName);
        }

        public void OnBeforeSerialize()
        {
            beforeWrite++;
            // The written name is derived from the non-serialized kind here, so this must run
            // before the fields are written or the output would carry a stale kindName.
            kindName = kind.ToString();
        }
    }

    /// <summary>
    /// Each row gives a label for the test report, the document, a selector for the field and the
    /// expected value. Lists are joined into one string so that a plain equality check is enough.
    /// The long is 2^53 + 1, which a detour through double would round to 9007199254740992.
    /// </summary>
    public static TheoryData<string, string, Func<Sample, object?>, object?> Fields() => new()
    {
        { "a string", """{"text":"abc"}""", s => s.text, "abc" },
        { "an int", """{"count":42}""", s => s.count, 42 },
        { "a negative int", """{"count":-7}""", s => s.count, -7 },
        { "a float", """{"ratio":0.25}""", s => s.ratio, 0.25f },
        { "a long beyond double precision", """{"id":9007199254740993}""", s => s.id, 9007199254740993L },
        { "a bool", """{"flag":true}""", s => s.flag, true },
        { "an enum by name", """{"kind":"Second"}""", s => s.kind, Kind.Second },
        { "an enum by number", """{"kind":7}""", s => s.kind, Kind.Third },
        { "a nested object", """{"leaf":{"name":"a","number":3}}""", s => $"{s.leaf?.name}{s.leaf?.number}", "a3" },
        { "a list of objects", """{"leaves":[{"name":"a"},{"name":"b"}]}""", s => string.Join(",", s.leaves.Select(l => l.name)), "a,b" },
        { "an array", """{"numbers":[1,2,3]}""", s => string.Join(",", s.numbers), "1,2,3" },
        { "a list, replacing its initial items", """{"words":["x"]}""", s => string.Join(",", s.words), "x" },
        { "unknown members, ignored", """{"nope":1,"deep":{"x":[1,{"y":null}]},"text":"t"}""", s => s.text, "t" },
        { "a missing member, keeping its initial value", "{}", s => s.text, "initial" },
        { "a property, left alone", """{"Property":"set"}""", s => s.Property, "untouched" },
        { "a non-serialized field, left alone", """{"skipped":1}""", s => s.skipped, 5 },
        { "a date-like string, kept as written", """{"text":"2020-01-02T03:04:05Z"}""", s => s.text, "2020-01-02T03:04:05Z" },
        { "a single-quoted string", "{'text':'q'}", s => s.text, "q" },
        { "escapes", """{"text":"\u00e9\n\"x\""}""", s => s.text, "é\n\"x\"" },
    };

    [Theory]
    [MemberData(nameof(Fields))]
    public void Reading_fills_public_fields_by_name(string _, string json, Func<Sample, object?> field, object? expected)
    {
        Assert.Equal(expected, field(JsonUtility.FromJson<Sample>(json)));
    }

    [Fact]
    public void The_after_read_step_runs_for_every_object_innermost_first()
    {
        const string json = """
            {"name":"root","kindName":"Second","children":[
              {"name":"a","children":[{"name":"a1","kindName":"Third"}]},
              {"name":"b"}]}
            """;

        var root = JsonUtility.FromJson<Node>(json);

        // The nodes are listed as root, a, a1, b, and the expected kinds below follow that order.
        // Nodes a and b have no kindName, so they end as First.
        Node[] all = [root, root.children[0], root.children[0].children[0], root.children[1]];
        Assert.All(all, node => Assert.True(node.afterRead, node.name));
        Assert.All(all, node => Assert.True(node.childrenFirst, node.name));
        Assert.Equal([Kind.Second, Kind.First, Kind.Third, Kind.First], all.Select(n => n.kind));
    }

    [Fact]
    public void A_failing_after_read_step_fails_the_read()
    {
        // Assert.Throws accepts only the exact type, so the callback's own exception must come out
        // without being wrapped in a JsonException.
        Assert.Throws<ArgumentException>(() => JsonUtility.FromJson<Node>("""{"kindName":"NoSuchKind"}"""));
    }

    [Fact]
    public void Writing_runs_the_before_write_step_of_each_object_first_and_writes_public_fields_only()
    {
        var root = new Node { name = "r", kind = Kind.Third, children = [new Node { name = "c", kind = Kind.Second }] };

        var json = JsonUtility.ToJson(root);

        // Members appear in declaration order. Both objects start with an empty kindName, so the
        // names in the text prove that the callback ran on the child as well as on the root.
        Assert.Equal("""{"name":"r","children":[{"name":"c","children":[],"kindName":"Second"}],"kindName":"Third"}""", json);
        // One write must call the step exactly once per object.
        Assert.Equal((1, 1), (root.beforeWrite, root.children[0].beforeWrite));
    }

    [Fact]
    public void Writing_puts_enums_as_numbers_and_reading_it_back_gives_the_same_fields()
    {
        var sample = new Sample
        {
            text = "t", count = 3, ratio = 0.5f, id = long.MaxValue, flag = true, kind = Kind.Third,
            leaf = new Leaf { name = "l", number = 1 }, leaves = [new Leaf { name = "m" }], numbers = [4, 5], words = ["w"],
        };

        var json = JsonUtility.ToJson(sample);
        var back = JsonUtility.FromJson<Sample>(json);

        // Kind.Third is written as its value 7, unlike Node's kindName, which is a string field.
        Assert.Contains("\"kind\":7", json);
        Assert.DoesNotContain("Property", json);
        Assert.DoesNotContain("skipped", json);
        // Sample and Leaf define no equality, so the second text is compared with the first, which
        // covers all written fields at once, nested ones included.
        Assert.Equal(json, JsonUtility.ToJson(back));
    }

    [Fact]
    public void Pretty_printing_indents()
    {
        // Line endings are normalised so that the expected text holds on each platform.
        Assert.Equal("{\n  \"name\": \"a\",\n  \"number\": 1\n}", JsonUtility.ToJson(new Leaf { name = "a", number = 1 }, prettyPrint: true).ReplaceLineEndings("\n"));
    }

    /// <summary>
    /// The rows cover empty input, a bare null, broken syntax, content after the end of the object,
    /// and well-formed values that do not fit the field's type. An empty or null document must
    /// throw too, not return null.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("not json")]
    [InlineData("{")]
    [InlineData("""{"count":}""")]
    [InlineData("""{"count":1,}x""")]
    [InlineData("""{"count":1} {"count":2}""")]
    [InlineData("""{"count":"many"}""")]
    [InlineData("""{"count":1.5}""")]
    [InlineData("""{"kind":"NoSuchKind"}""")]
    [InlineData("""{"leaves":{"name":"not a list"}}""")]
    public void A_malformed_or_unfitting_document_throws(string json)
    {
        // ThrowsAny also accepts subclasses, so syntax errors and conversion errors may use
        // different JsonException types.
        Assert.ThrowsAny<JsonException>(() => JsonUtility.FromJson<Sample>(json));
    }

    [Fact]
    public void Nesting_deeper_than_the_reader_allows_throws_instead_of_exhausting_the_stack()
    {
        // The text is well formed, so only its depth can make it fail. Leaf has no member called
        // leaf, so from the second level on the nesting sits inside an unknown member, and the
        // depth limit must hold while skipping too.
        var json = string.Concat(Enumerable.Repeat("""{"leaf":""", 10_000)) + "{}" + new string('}', 10_000);

        Assert.ThrowsAny<JsonException>(() => JsonUtility.FromJson<Sample>(json));
    }
}
