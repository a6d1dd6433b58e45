/*
 * Checks how parsed command-line options become a content host that is configured but not yet
 * running, with FromOptions taking its second argument as the root only when no --content-root is
 * given.
 */
using DevServer.Content;
using DevServer.ContentHostSetup;

namespace DevServer.Tests;

public class ContentHostOptionsTests
{
    /// <summary>
    /// The " Catalog " row shows that spaces around the fault's name and its capital letter do not
    /// prevent a match.
    /// </summary>
    [Theory]
    [InlineData("none", ContentFault.None)]
    [InlineData("bundles", ContentFault.TamperedBundles)]
    [InlineData(" Catalog ", ContentFault.TamperedCatalogue)]
    public void The_back_end_options_name_the_root_port_and_fault_of_its_content_host(string fault, ContentFault expected)
    {
        var root = Path.Combine(Path.GetTempPath(), "content-options-" + Guid.NewGuid().ToString("N"));
        var options = DevServerOptions.Parse(["--content-root", root, "--content-fault", fault]);
        using var host = ContentHostOptions.FromOptions(options, "unused");
        Assert.Equal(expected, host.Fault);
        Assert.Equal(Path.GetFullPath(root), host.Root);
        Assert.Equal("127.0.0.1", host.BindAddress);
        Assert.False(host.IsRunning);
    }

    [Fact]
    public void An_unknown_fault_is_refused_and_the_default_root_is_used_without_one()
    {
        // An unlisted word throws instead of falling back to None, so a mistyped fault is noticed
        // at once.
        Assert.Throws<ArgumentException>(() => ContentHostOptions.FromOptions(DevServerOptions.Parse(["--content-fault", "sometimes"]), "x"));
        using var host = ContentHostOptions.FromOptions(DevServerOptions.Parse([]), "built");
        Assert.Equal(Path.GetFullPath("built"), host.Root);
        Assert.Equal(ContentFault.None, host.Fault);
    }
}
