/*
 * Checks that a value stored through NativeEnvironment can be read back by its own Get and by the
 * managed Environment class, and that a second Set replaces the first.
 */
using Demolition.App.Hosting;

namespace Demolition.App.Tests;

public sealed class NativeEnvironmentTests
{
    [Fact]
    public void A_variable_set_for_native_code_is_seen_by_the_c_library_and_by_managed_readers()
    {
        // A fresh GUID keeps the name unset beforehand, which the null check relies on.
        string name = "DEMOLITION_TEST_" + Guid.NewGuid().ToString("N");
        Assert.Null(NativeEnvironment.Get(name));
        Assert.True(NativeEnvironment.Set(name, "3"));
        Assert.Equal("3", NativeEnvironment.Get(name));
        Assert.Equal("3", Environment.GetEnvironmentVariable(name));
        Assert.True(NativeEnvironment.Set(name, "4")); // replaced, not kept
        Assert.Equal("4", NativeEnvironment.Get(name));
    }
}
