namespace Stuntline.Desktop.Tests;

public sealed class RootFactAttributeTests
{
    [Theory]
    [InlineData("Name:\tdotnet\nCapPrm:\t000001ffffffffff\nCapEff:\t000001ffffffffff\n", true)] // root on a host, or a privileged container
    [InlineData("CapInh:\t0000000000000000\nCapEff:\t00000000a80425fb\nCapBnd:\t00000000a80425fb\n", false)] // a plain container's root
    [InlineData("CapEff:\t0000000000200000\n", true)] // that one right alone
    [InlineData("Name:\tdotnet\n", false)]
    public void The_full_disk_test_runs_only_where_root_may_mount(string status, bool mayMount) =>
        Assert.Equal(mayMount, RootFactAttribute.MayMount(status));
}
