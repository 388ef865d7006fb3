/*
 * Checks that VSingleton makes its instance on first access and then keeps it; the instance is
 * static, so the registry is reset before and after the test.
 */
using Halyard.Host;
using Vantor;

namespace Halyard.Shell.Tests.Core;

public sealed class VSingletonTests : IDisposable
{
    private sealed class Counter : VSingleton<Counter>
    {
        public static int Made;
        public Counter() => Made++;
    }

    public VSingletonTests() => ProcessState.ResetAll();

    public void Dispose() => ProcessState.ResetAll();

    [Fact]
    public void The_instance_is_made_on_first_access_and_kept()
    {
        // Nothing sets Made back, so the test counts from its current value.
        var before = Counter.Made;
        var first = Counter.Instance;
        Assert.Same(first, Counter.Instance);
        Assert.Equal(before + 1, Counter.Made);
    }
}
