using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;

using Engine;

namespace EndToEnd;

/// <summary>
/// The built content is a plain static tree: a stock nginx serving the builder's output folder
/// is a content host the client updates from, a cut-off download resuming by range included.
/// Runs where nginx is installed (scripts/test.sh installs nginx-light).
/// </summary>
public sealed class NginxDeliveryTests
{
    static string? NginxBinary() =>
        new[] { "/usr/sbin/nginx", "/usr/bin/nginx", "/usr/local/sbin/nginx" }.FirstOrDefault(File.Exists);

    /// <summary>
    /// Binding to port 0 makes the system choose an unused port; the listener has to stop before
    /// nginx can bind the same number.
    /// </summary>
    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>nginx in the foreground on loopback, serving a folder under /content/, its own files in a folder of the test.</summary>
    sealed class Nginx : IDisposable
    {
        readonly Process process;
        public readonly string AccessLog;
        public readonly string BaseUrl;

        public Nginx(string binary, string root, string dir)
        {
            Directory.CreateDirectory(dir);
            int port = FreePort();
            AccessLog = Path.Combine(dir, "access.log");
            var conf = Path.Combine(dir, "nginx.conf");
            // With `daemon off` and `master_process off` the started process is itself the server,
            // so `HasExited` and `Kill` act on the right one. The pid, log and temp paths all
            // point into the test's folder, away from the system-wide defaults. The slashes ending
            // both `location` and `alias` map /content/catalog.json to catalog.json directly under
            // the root.
            File.WriteAllText(conf, $$"""
                daemon off;
                master_process off;
                worker_processes 1;
                pid {{dir}}/nginx.pid;
                error_log {{dir}}/error.log warn;
                events { worker_connections 64; }
                http {
                    access_log {{AccessLog}};
                    client_body_temp_path {{dir}}/body;
                    proxy_temp_path {{dir}}/proxy;
                    fastcgi_temp_path {{dir}}/fastcgi;
                    uwsgi_temp_path {{dir}}/uwsgi;
                    scgi_temp_path {{dir}}/scgi;
                    types { application/json json; application/octet-stream bundle; text/plain hash sig; }
                    server {
                        listen 127.0.0.1:{{port}};
                        location /content/ { alias {{root}}/; }
                    }
                }
                """);
            var psi = new ProcessStartInfo(binary) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // `-e` names the error log before the configuration is read, so a complaint about the
            // configuration itself also reaches the file quoted in the exception below.
            foreach (var a in new[] { "-p", dir, "-e", Path.Combine(dir, "error.log"), "-c", conf }) psi.ArgumentList.Add(a);
            process = Process.Start(psi)!;
            BaseUrl = $"http://127.0.0.1:{port}/content";
            // Up once it takes connections; a generous bound for a loaded machine.
            var until = Stopwatch.StartNew();
            while (true)
            {
                try
                {
                    using var probe = new TcpClient();
                    probe.Connect(IPAddress.Loopback, port);
                    break;
                }
                catch (SocketException) { }
                // Reached only after a refused connection: an exited process fails at once, a
                // running one gets 20 seconds of tries 50 ms apart.
                if (process.HasExited || until.Elapsed > TimeSpan.FromSeconds(20))
                    throw new InvalidOperationException("nginx did not start: " + (File.Exists(Path.Combine(dir, "error.log")) ? File.ReadAllText(Path.Combine(dir, "error.log")) : process.StandardError.ReadToEnd()));
                Thread.Sleep(50);
            }
        }

        public void Dispose()
        {
            // The process can end between the check and the kill, hence the tolerated
            // InvalidOperationException.
            try { if (!process.HasExited) { process.Kill(); process.WaitForExit(5000); } }
            catch (InvalidOperationException) { }
            process.Dispose();
        }
    }

    [SkippableFact]
    public void The_client_updates_from_nginx_serving_the_build_output_and_resumes_a_cut_off_bundle()
    {
        var binary = NginxBinary();
        Skip.If(binary == null, "nginx is not installed");
        // Random bytes do not compress, so the bundle stays large enough for half of it to be a
        // meaningful partial download.
        var big = RandomNumberGenerator.GetBytes(1_500_000);
        using var site = new ContentSite(src => File.WriteAllBytes(Path.Combine(src, "Big.bytes"), big));
        site.GoOffline();
        var dir = Path.Combine(site.Folder, "nginx");
        using var nginx = new Nginx(binary!, site.Output, dir);
        // Set before `Initialize` and cleared in the finally block, since the setting would
        // otherwise outlive this server and its port.
        Settings.Set("Content.RemoteUrl", nginx.BaseUrl);
        try
        {
            using var host = new HeadlessHost();
            host.Await(Content.Initialize());
            var check = Content.CheckForCatalogueUpdates();
            host.Await(check);
            Assert.Equal(["main"], check.Result);
            var update = Content.UpdateCatalogues(check.Result!);
            host.Await(update);
            Assert.Equal(["main"], update.Result);

            // Half of the big bundle is on disk already, as a cut-off download leaves it.
            var catalogue = Content.GetCatalogue("main")!;
            // The hash found here names the bundle in the build output, in the cache and in the
            // request URL.
            var bundle = catalogue.Bundle(catalogue.Assets.Single(a => a.Address.EndsWith("Big.bytes", StringComparison.Ordinal)).Bundle)!;
            var whole = File.ReadAllBytes(Path.Combine(site.Output, "bundles", bundle.Hash + ".bundle"));
            var part = Content.Cache.PartialPath(bundle.Hash);
            Directory.CreateDirectory(Path.GetDirectoryName(part)!);
            // The planted part must be an exact prefix: for a bundle of 1,500,101 bytes it holds
            // bytes 0 to 750,049, and the resume starts at 750,050.
            File.WriteAllBytes(part, whole.AsSpan(0, whole.Length / 2).ToArray());

            var download = Content.DownloadDependencies("default");
            host.Await(download);
            Assert.True(download.Succeeded, download.Error);
            // A wrongly joined file would hash differently from its name.
            Assert.Equal(bundle.Hash, ContentCache.HashFile(Content.Cache.BundlePath(bundle.Hash)));
            var load = Content.LoadAsync<DataAsset>("Big.bytes");
            host.Await(load);
            Assert.Equal(big, load.Result!.Bytes);

            // nginx answered the resume with the rest of the bundle only.
            var lines = File.ReadAllLines(nginx.AccessLog);
            // A second request for the bundle, such as a restart from zero, would fail `Single`.
            // The quote before 206 closes the logged request, so the number matched is the status
            // (Partial Content) and not a byte count.
            var resumed = Assert.Single(lines, l => l.Contains($"/content/bundles/{bundle.Hash}.bundle", StringComparison.Ordinal));
            Assert.Contains("\" 206 ", resumed);
            Assert.Contains(lines, l => l.Contains("GET /content/catalog.json", StringComparison.Ordinal) && l.Contains("\" 200 ", StringComparison.Ordinal));
        }
        finally { Settings.Set("Content.RemoteUrl", null); }
    }
}
