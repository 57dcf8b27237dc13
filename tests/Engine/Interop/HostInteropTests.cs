/*
 * Registers host classes by name in a HostRegistry, calls their static methods by string through
 * HostClass, and calls back into C# through a HostProxy. Most tests register either the definition
 * built by Table() or one derived from AttributedHost, then check the typed result or the exact
 * error. The test framework creates a new instance of the class for each test, so the registry
 * field starts empty each time. A registration lasts until it is disposed, which is why the tests
 * hold it in a using declaration while they make calls.
 */
using Bettascape.Engine.Interop;
using Xunit;

namespace Bettascape.Tests.Engine.Interop;

public sealed class HostInteropTests
{
    private const string Name = "com.example.test.Plugin";

    private readonly HostRegistry _hosts = new();

    /// <summary>
    /// The method names here are the names used in calls: a proxy looks them up by exact spelling
    /// and case, so renaming one breaks the string passed to Invoke.
    /// </summary>
    private interface ICallback
    {
        void onPing(int n, string? text);
        float twice(float f);
    }

    /// <summary>
    /// The string given to the base constructor becomes InterfaceName and the prefix of error
    /// messages. The interface type decides which methods can be invoked, so public members
    /// inherited from object stay out of reach.
    /// </summary>
    private sealed class Callback : HostProxy, ICallback
    {
        public readonly List<string> Seen = new();

        public Callback() : base("com.example.test.Plugin$Callback", typeof(ICallback)) { }

        public void onPing(int n, string? text)
        {
            // The check comes before the Add, so a refused ping leaves no entry in Seen. The proxy
            // test relies on this when it compares the list again after the failed calls.
            if (n < 0) throw new InvalidOperationException("negative ping");
            Seen.Add($"{n}:{text ?? "null"}");
        }

        public float twice(float f) => f * 2f;
    }

    /// <summary>
    /// Covers the attribute cases FromObject must tell apart: a method exposed under its own name,
    /// one renamed, one assigned to another class, one that throws, and one with no attribute.
    /// </summary>
    private sealed class AttributedHost
    {
        public int Stored;

        [HostMethod]
        public void store(int value) => Stored = value;

        /// <summary>
        /// The name in the attribute replaces the C# name, so "read" can be called while "Read" is
        /// reported as missing.
        /// </summary>
        [HostMethod("read")]
        public int Read() => Stored;

        [HostMethod]
        public string? echo(string? s) => s;

        /// <summary>
        /// Invoking through reflection would normally wrap this in a TargetInvocationException. The
        /// test expects the bare IOException to reach the caller.
        /// </summary>
        [HostMethod]
        public void boom() => throw new IOException("disk gone");

        /// <summary>
        /// ClassName moves the method into a different host class, so a definition built for Name
        /// does not contain it.
        /// </summary>
        [HostMethod("ads", ClassName = "com.example.test.Ads")]
        public string adsOnly() => "ads";

        public void notExposed() { }
    }

    /// <summary>
    /// Builds a new definition on each call, because a definition accepts no more methods once it
    /// has been registered. In each signature the return type comes first and the parameter types
    /// follow, so "sum" returns int and takes two ints.
    /// </summary>
    private static HostClassDefinition Table()
    {
        var def = new HostClassDefinition(Name);
        def.Add(new HostMethodSignature("sum", typeof(int), typeof(int), typeof(int)), a => (int)a[0]! + (int)a[1]!);
        // Unboxing needs the exact type: (float) on a boxed int would throw InvalidCastException.
        // The tests expect a HostArgumentException instead, so argument types have to be checked
        // before this delegate runs.
        def.Add(new HostMethodSignature("half", typeof(float), typeof(float)), a => (float)a[0]! / 2f);
        def.Add(new HostMethodSignature("not", typeof(bool), typeof(bool)), a => !(bool)a[0]!);
        def.Add(new HostMethodSignature("name", typeof(string), typeof(string)), a => a[0]);
        def.Add(new HostMethodSignature("thing", typeof(object)), _ => new Uri("http://localhost/"));
        // Add accepts this because a delegate's real result is unknown until it runs. The mismatch
        // can only show when the method is called.
        def.Add(new HostMethodSignature("liar", typeof(int)), _ => "not an int");
        def.Add(new HostMethodSignature("nothing", typeof(void)), _ => null);
        return def;
    }

    [Fact]
    public void Registering_a_host_is_running_on_the_host_and_disposing_ends_it()
    {
        Assert.False(_hosts.IsRunningOnHost);
        var reg = _hosts.Register(Table());
        Assert.True(_hosts.IsRunningOnHost);
        Assert.True(_hosts.IsRegistered(Name));
        reg.Dispose();
        Assert.False(_hosts.IsRunningOnHost);
    }

    [Fact]
    public void Registries_are_separate_and_an_old_registration_leaves_a_newer_one_of_the_same_name()
    {
        var other = new HostRegistry();
        using (_hosts.Register(Table()))
        {
            Assert.False(other.IsRunningOnHost);
            Assert.Throws<HostClassNotFoundException>(() => new HostClass(other, Name));
            using var second = other.Register(Table());
            Assert.True(other.IsRegistered(Name));
        }
        // This definition is empty, so it has no "sum". The 5 returned at the end can therefore
        // only come from the newer registration.
        var first = _hosts.Register(new HostClassDefinition(Name));
        first.Dispose();
        using var newer = _hosts.Register(Table());
        // Disposing the old registration a second time must not remove the newer one, even though
        // both use the same name. Removal by name alone would make the next call fail with a
        // missing class.
        first.Dispose();
        Assert.Equal(5, new HostClass(_hosts, Name).CallStatic<int>("sum", 2, 3));
    }

    [Fact]
    public void A_name_is_registered_once_and_a_missing_class_is_a_clear_error()
    {
        using var reg = _hosts.Register(Table());
        // The second definition has no methods at all, yet it is refused: the name alone makes it
        // a duplicate.
        var dup = Assert.Throws<InvalidOperationException>(() => _hosts.Register(new HostClassDefinition(Name)));
        Assert.Contains(Name, dup.Message);
        var missing = Assert.Throws<HostClassNotFoundException>(() => new HostClass(_hosts, "com.example.Nope"));
        Assert.Equal("No host class named 'com.example.Nope' is registered.", missing.Message);
    }

    [Fact]
    public void Static_calls_return_typed_results()
    {
        using var reg = _hosts.Register(Table());
        var c = new HostClass(_hosts, Name);
        Assert.Equal(5, c.CallStatic<int>("sum", 2, 3));
        Assert.Equal(0.75f, c.CallStatic<float>("half", 1.5f));
        Assert.True(c.CallStatic<bool>("not", false));
        Assert.Equal("x", c.CallStatic<string>("name", "x"));
        // The array is written out because a bare null would be taken as the whole params array
        // rather than as one null argument.
        Assert.Null(c.CallStatic<string?>("name", new object?[] { null }));
        Assert.IsType<Uri>(c.CallStatic<object>("thing"));
        c.CallStatic("nothing");
        c.CallStatic("sum", 1, 1); // a result may be ignored
    }

    /// <summary>
    /// Each row holds a method, its arguments and the full message. Supported types appear under
    /// host names such as boolean and String, while others keep their .NET names, such as Int64 and
    /// Double. Nothing is converted, so the int 1 is refused for a float. A null is refused for a
    /// boolean, though "name" accepts one for its String.
    /// </summary>
    public static TheoryData<string, object?[], string> WrongArguments => new()
    {
        { "sum", new object?[] { 1 }, "'com.example.test.Plugin.sum' takes (int, int), but was called with (int)." },
        { "sum", new object?[] { 1, 2L }, "'com.example.test.Plugin.sum' takes (int, int), but was called with (int, Int64)." },
        { "half", new object?[] { 1.5 }, "'com.example.test.Plugin.half' takes (float), but was called with (Double)." },
        { "half", new object?[] { 1 }, "'com.example.test.Plugin.half' takes (float), but was called with (int)." },
        { "not", new object?[] { null }, "'com.example.test.Plugin.not' takes (boolean), but was called with (null)." },
        { "name", new object?[] { 3 }, "'com.example.test.Plugin.name' takes (String), but was called with (int)." },
        { "nothing", new object?[] { "extra" }, "'com.example.test.Plugin.nothing' takes (), but was called with (String)." },
    };

    [Theory, MemberData(nameof(WrongArguments))]
    public void Wrong_argument_types_or_counts_are_refused_clearly(string method, object?[] args, string message)
    {
        using var reg = _hosts.Register(Table());
        // The args array is spread as the argument list, so { 1 } is a call with one argument. The
        // call without a result type is used, which leaves the arguments as the only possible
        // cause of failure.
        var ex = Assert.Throws<HostArgumentException>(() => new HostClass(_hosts, Name).CallStatic(method, args));
        Assert.Equal(message, ex.Message);
    }

    [Fact]
    public void A_missing_method_or_a_wrong_result_type_is_refused_clearly()
    {
        using var reg = _hosts.Register(Table());
        var c = new HostClass(_hosts, Name);
        // Lookup is case-sensitive: "sum" exists, "Sum" does not.
        var missing = Assert.Throws<HostMethodNotFoundException>(() => c.CallStatic("Sum", 1, 2));
        Assert.Equal("'com.example.test.Plugin' has no method named 'Sum'.", missing.Message);
        // An int result is not widened to float, although C# would do so implicitly. The requested
        // type must match the declared one.
        var wrong = Assert.Throws<HostArgumentException>(() => c.CallStatic<float>("sum", 1, 2));
        Assert.Equal("'com.example.test.Plugin.sum' returns int, not float.", wrong.Message);
        Assert.Throws<HostArgumentException>(() => c.CallStatic<int>("nothing"));
        // Here the requested type agrees with the declared type, so the error comes from comparing
        // the returned value with the declaration.
        var liar = Assert.Throws<HostArgumentException>(() => c.CallStatic<int>("liar"));
        Assert.Contains("declared to return int, but returned String", liar.Message);
    }

    [Fact]
    public void Signatures_accept_only_the_host_value_kinds_and_no_overloads()
    {
        // double is refused as a parameter type and long as a return type, so both positions of a
        // signature are checked when it is constructed.
        Assert.Throws<ArgumentException>(() => new HostMethodSignature("m", typeof(void), typeof(double)));
        Assert.Throws<ArgumentException>(() => new HostMethodSignature("m", typeof(long)));
        var def = new HostClassDefinition(Name);
        def.Add(new HostMethodSignature("m", typeof(void)), _ => null);
        // The parameters differ from those of the first "m", but methods are found by name alone,
        // so a second one would be ambiguous.
        Assert.Throws<ArgumentException>(() => def.Add(new HostMethodSignature("m", typeof(void), typeof(int)), _ => null));
        using var reg = _hosts.Register(def);
        // Registration freezes the definition. Callers on other threads can then look methods up
        // without the table changing under them.
        Assert.Throws<InvalidOperationException>(() => def.Add(new HostMethodSignature("late", typeof(void)), _ => null));
    }

    [Fact]
    public void Attributed_methods_of_an_object_form_a_host_class_and_its_exceptions_pass_unchanged()
    {
        var target = new AttributedHost();
        using var reg = _hosts.Register(HostClassDefinition.FromObject(Name, target));
        var c = new HostClass(_hosts, Name);
        c.CallStatic("store", 42);
        // The definition calls the given instance, not a new one: storing 42 through the host
        // changes target, and "read" returns the same 42.
        Assert.Equal(42, target.Stored);
        Assert.Equal(42, c.CallStatic<int>("read"));
        Assert.Null(c.CallStatic<string?>("echo", new object?[] { null }));
        Assert.Equal("disk gone", Assert.Throws<IOException>(() => c.CallStatic("boom")).Message);
        Assert.Throws<HostMethodNotFoundException>(() => c.CallStatic("notExposed"));
        Assert.Throws<HostMethodNotFoundException>(() => c.CallStatic("Read"));
        Assert.Throws<HostMethodNotFoundException>(() => c.CallStatic("ads"));
    }

    [Fact]
    public void Methods_naming_another_class_form_that_class_alone()
    {
        var target = new AttributedHost();
        // Only names given through ClassName are listed. The methods without one do not add an
        // entry, and no instance is needed to ask.
        Assert.Equal(new[] { "com.example.test.Ads" }, HostClassDefinition.NamedClasses(typeof(AttributedHost)));
        // With includeUnnamed false, store, read, echo and boom are left out, because they name no
        // class of their own. Only "ads" remains.
        var ads = HostClassDefinition.FromObject("com.example.test.Ads", target, includeUnnamed: false);
        Assert.Equal(new[] { "ads" }, ads.Methods.Select(m => m.Name));
        using var reg = _hosts.Register(ads);
        Assert.Equal("ads", new HostClass(_hosts, "com.example.test.Ads").CallStatic<string>("ads"));
    }

    [Fact]
    public void Proxies_take_only_their_interface_methods_with_exact_types()
    {
        var p = new Callback();
        Assert.Equal("com.example.test.Plugin$Callback", p.InterfaceName);
        Assert.True(p.Declares("onPing"));
        // ToString is public on the object but is not part of ICallback, so it is not declared and
        // cannot be invoked.
        Assert.False(p.Declares("ToString"));
        p.Invoke("onPing", 3, "hi");
        p.Invoke("onPing", 4, null);
        Assert.Equal(new[] { "3:hi", "4:null" }, p.Seen);
        Assert.Equal(5f, p.Invoke("twice", 2.5f));

        Assert.Equal("'com.example.test.Plugin$Callback' has no method named 'onPong'.",
            Assert.Throws<HostMethodNotFoundException>(() => p.Invoke("onPong")).Message);
        Assert.Throws<HostMethodNotFoundException>(() => p.Invoke("GetHashCode"));
        Assert.Equal("'com.example.test.Plugin$Callback.onPing' takes (int, String), but was called with (float, String).",
            Assert.Throws<HostArgumentException>(() => p.Invoke("onPing", 3f, "x")).Message);
        // 2.5 without the f suffix is a double, and it is not narrowed to the float parameter.
        Assert.Throws<HostArgumentException>(() => p.Invoke("twice", 2.5));
        Assert.Equal("negative ping", Assert.Throws<InvalidOperationException>(() => p.Invoke("onPing", -1, "x")).Message);
        // None of the failed calls left a trace: the one with 3f was refused before it reached
        // onPing, and the one with -1 threw before recording.
        Assert.Equal(new[] { "3:hi", "4:null" }, p.Seen);
    }

    [Fact]
    public void A_proxy_can_be_passed_where_a_host_method_takes_one()
    {
        HostProxy? kept = null;
        var def = new HostClassDefinition(Name);
        // The assignment also makes the lambda return the proxy, although the method is declared
        // void; the call below shows that such a result is tolerated. A parameter of type
        // HostProxy accepts a derived class such as Callback.
        def.Add(new HostMethodSignature("setCallback", typeof(void), typeof(HostProxy)), a => kept = (HostProxy?)a[0]);
        using var reg = _hosts.Register(def);
        var proxy = new Callback();
        new HostClass(_hosts, Name).CallStatic("setCallback", proxy);
        Assert.Same(proxy, kept);
        Assert.Throws<HostArgumentException>(() => new HostClass(_hosts, Name).CallStatic("setCallback", "not a proxy"));
    }

    [Fact]
    public void Calls_from_many_threads_at_once_are_all_answered()
    {
        int total = 0;
        var def = new HostClassDefinition(Name);
        // The delegate runs on several threads at once, so the addition must be atomic. A plain +=
        // could lose updates and make the final count fall short even if each call arrived.
        def.Add(new HostMethodSignature("add", typeof(void), typeof(int)), a => { Interlocked.Add(ref total, (int)a[0]!); return null; });
        using var reg = _hosts.Register(def);
        var c = new HostClass(_hosts, Name);
        Parallel.For(0, 1000, i => c.CallStatic("add", 1));
        Assert.Equal(1000, total);
    }
}
