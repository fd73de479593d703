/*
 * Checks how static methods marked with RunBeforeSplashScreen are discovered and run, and that a
 * host builds its HTTP handler only when a request needs it. The fixture classes at the bottom are
 * the input: the search goes over this very assembly, so a further marked static method without
 * parameters changes the expected lists. The hooks that run report through the static list
 * Hooks.Calls, which is why the class belongs to a collection that does not run in parallel with
 * others.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Threading;
using System.Threading.Tasks;
using Vessa.Hosting;
using Vessa.Logging;
using Vessa.Platform;
using Vessa.Testing;
using Xunit;

namespace Vessa.Tests.Hosting;

/// <summary>The marked static methods run once before the splash screen, found without a host.</summary>
[Collection(nameof(StartUpHookTests))]
public sealed class StartUpHookTests
{
    [Theory]
    [InlineData(true)] // from the assembly's metadata, as the host looks
    [InlineData(false)] // by walking the types, where the metadata cannot be read
    public void The_marked_static_methods_without_parameters_are_found_in_order_and_nothing_else(bool fromMetadata)
    {
        // DeclaringType.Name is the simple name, so the hook in the nested class reads
        // "Nested.Inner" and not "Hooks.Nested.Inner".
        var found = StartUpHooks.Find(typeof(StartUpHookTests).Assembly, fromMetadata).Select(m => m.DeclaringType!.Name + "." + m.Name);

        // The order is that of declaration below. WithParameter, OnAnInstance and OfAGenericType
        // carry the mark too, and their absence here is what "nothing else" tests.
        Assert.Equal(["Hooks.First", "Hooks.Hidden", "Hooks.Failing", "Nested.Inner"], found);
    }

    [Fact]
    public void Running_them_calls_each_once_and_a_failing_one_is_logged_while_the_rest_still_run()
    {
        using var test = new TestHost();
        Hooks.Calls.Clear();
        var hooks = Host.FindBeforeSplashScreenHooks(typeof(StartUpHookTests).Assembly);

        test.Host.RunBeforeSplashScreenHooks(hooks);

        // Failing stands between Hidden and Inner, so "inner" in the list proves that the run went
        // on after the exception.
        Assert.Equal(["first", "hidden", "inner"], Hooks.Calls);
        var error = Assert.Single(test.Lines, l => l.Level == LogLevel.Error);
        // The text names the hook's own exception type, not the TargetInvocationException that a
        // reflective call normally wraps around it.
        Assert.StartsWith("Start-up hook Hooks.Failing failed: System.InvalidOperationException: the hook's own fault", error.Text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_hosts_client_is_made_once_on_the_first_request_even_when_many_come_at_once()
    {
        var made = 0;
        using var test = new TestHost();
        // The host makes its main context current, which only runs in frames: the test keeps its own.
        var context = SynchronizationContext.Current;
        using var host = new Host(new HostOptions
        {
            Paths = new HostPaths(test.Folder, test.Folder),
            LogToConsole = false,
            LogToPersistentFile = false,
            HttpHandler = inner =>
            {
                // Counted atomically, since a host that built the handler twice would do so from
                // several threads, and a lost increment would hide it.
                Interlocked.Increment(ref made);
                return new Answering(inner);
            },
        });
        SynchronizationContext.SetSynchronizationContext(context);
        Assert.Equal(0, made);

        // Holds the eight tasks back until all are created, so that their first requests come
        // close together.
        using var go = new ManualResetEventSlim();
        var sent = Enumerable.Range(0, 8).Select(_ => Task.Run(() =>
        {
            go.Wait();
            return host.Http.GetStringAsync("http://127.0.0.1:9/");
        })).ToArray();
        go.Set();

        Assert.All(await Task.WhenAll(sent), body => Assert.Equal("answered", body));
        Assert.Equal(1, made);
    }

    /// <summary>Answers every request itself, so that no server is needed.</summary>
    private sealed class Answering(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        /// <summary>
        /// Never calls the base method, so the inner handler stays unused and nothing has to listen
        /// at the requested address.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("answered") });
    }
}

[CollectionDefinition(nameof(StartUpHookTests), DisableParallelization = true)]
public sealed class StartUpHookCollection;

#pragma warning disable CA1812, IDE0051 // found and called through reflection
internal static class Hooks
{
    /// <summary>
    /// Static and so kept between tests: a test that reads it must clear it first.
    /// </summary>
    public static readonly List<string> Calls = new();

    [RunBeforeSplashScreen]
    public static void First() => Calls.Add("first");

    [RunBeforeSplashScreen]
    private static void Hidden() => Calls.Add("hidden");

    [RunBeforeSplashScreen]
    public static void WithParameter(int value) => Calls.Add("parameter " + value);

    [RunBeforeSplashScreen]
    public static void Failing() => throw new InvalidOperationException("the hook's own fault");

    internal static class Nested
    {
        [RunBeforeSplashScreen]
        internal static void Inner() => Calls.Add("inner");
    }
}

internal sealed class InstanceHooks
{
    [RunBeforeSplashScreen]
    public void OnAnInstance() => Hooks.Calls.Add("instance");
}

/// <summary>
/// Its method cannot be invoked without a type argument for T, so the search has to pass it over.
/// </summary>
internal static class GenericHooks<T>
{
    [RunBeforeSplashScreen]
    public static void OfAGenericType() => Hooks.Calls.Add("generic " + typeof(T).Name);
}
#pragma warning restore CA1812, IDE0051
