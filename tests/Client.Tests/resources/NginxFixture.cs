/*
 * Sets up and runs the web server that the download tests share, and generates the data they
 * fetch. The constructor makes the folders and certificates, picks three ports, writes a
 * configuration that names them all, starts nginx and waits for each listener. Tests then call
 * Serve to place a file under Www and Url to address it over plain HTTP. Data is static and gives
 * other fixtures and tests the same reproducible bytes.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Client.Tests.resources;

/// <summary>
/// One nginx on 127.0.0.1 for the download tests, in a folder of its own: plain HTTP (with a location that
/// ignores Range and a rate-limited one), HTTPS with a certificate from a test authority, and HTTPS with a
/// self-signed certificate. The certificates are made with openssl at start. Stopped on dispose.
/// </summary>
public sealed class NginxFixture : IDisposable
{
    private readonly Process _process;

    public NginxFixture()
    {
        Dir = Directory.CreateTempSubdirectory("nginx").FullName;
        Www = Path.Combine(Dir, "www");
        Directory.CreateDirectory(Path.Combine(Www, "norange"));
        Directory.CreateDirectory(Path.Combine(Www, "slow"));
        Directory.CreateDirectory(Path.Combine(Dir, "logs"));
        // The certificates must exist before nginx starts, because it loads them while reading its
        // configuration.
        MakeCertificates();
        // The ports are chosen before the configuration is written, since it contains them.
        Port = PeerProcess.FreePort();
        TlsPort = PeerProcess.FreePort();
        SelfSignedPort = PeerProcess.FreePort();
        string conf = Path.Combine(Dir, "nginx.conf");
        // With $$ only double braces are filled in, so nginx's own single braces stay as text. The
        // first two directives keep nginx in the foreground as a single process, so _process is
        // the server itself. Its temporary paths lie in Dir, which Dispose removes.
        File.WriteAllText(conf, $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{Dir}}/nginx.pid;
            error_log {{Dir}}/logs/error.log warn;
            events { worker_connections 128; }
            http {
              access_log off;
              client_body_temp_path {{Dir}}/tmp-body;
              proxy_temp_path {{Dir}}/tmp-proxy;
              fastcgi_temp_path {{Dir}}/tmp-fastcgi;
              uwsgi_temp_path {{Dir}}/tmp-uwsgi;
              scgi_temp_path {{Dir}}/tmp-scgi;
              default_type application/octet-stream;
              sendfile on;
              root {{Www}};
              server {
                listen 127.0.0.1:{{Port}};
                location /norange/ { max_ranges 0; }
                location /slow/ { limit_rate 128k; }
              }
              server {
                listen 127.0.0.1:{{TlsPort}} ssl;
                ssl_certificate {{Dir}}/server.crt;
                ssl_certificate_key {{Dir}}/server.key;
              }
              server {
                listen 127.0.0.1:{{SelfSignedPort}} ssl;
                ssl_certificate {{Dir}}/self.crt;
                ssl_certificate_key {{Dir}}/self.key;
              }
            }
            """);
        var psi = new ProcessStartInfo("nginx") { RedirectStandardError = true, RedirectStandardOutput = true };
        // -e directs errors to this log even before the configuration has been read, so ErrorLog
        // can also explain a failed start.
        foreach (var a in new[] { "-p", Dir, "-c", conf, "-e", Path.Combine(Dir, "logs", "error.log") }) psi.ArgumentList.Add(a);
        _process = Process.Start(psi)!;
        string ErrorLog() => File.Exists(Path.Combine(Dir, "logs", "error.log")) ? File.ReadAllText(Path.Combine(Dir, "logs", "error.log")) : "";
        // Each listener is awaited on its own; if nginx exits or stays silent, the exception
        // carries the log.
        PeerProcess.WaitListening(Port, _process, ErrorLog);
        PeerProcess.WaitListening(TlsPort, _process, ErrorLog);
        PeerProcess.WaitListening(SelfSignedPort, _process, ErrorLog);
    }

    public string Dir { get; }
    public string Www { get; }
    public int Port { get; }
    public int TlsPort { get; }
    public int SelfSignedPort { get; }

    /// <summary>The test authority that issued the HTTPS server's certificate.</summary>
    public X509Certificate2 Authority { get; private set; } = null!;

    public string Url(string path) => $"http://127.0.0.1:{Port}/{path}";

    /// <summary>Writes a served file of mixed compressible and random bytes; returns its bytes.</summary>
    public byte[] Serve(string path, int length, int seed = 1)
    {
        byte[] data = Data(length, seed);
        string file = Path.Combine(Www, path);
        // The path may contain folders, such as "slow/a.bin", which are made when missing.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, data);
        return data;
    }

    /// <summary>
    /// Fills 4096-byte blocks by turns with random bytes and with one repeated letter, so about
    /// half of the data compresses well. A length of 10,000 gives 4096 random bytes, 4096 times
    /// 'b', then 1808 random bytes. The same length and seed give the same bytes again, and length
    /// 0 gives an empty array.
    /// </summary>
    public static byte[] Data(int length, int seed)
    {
        var data = new byte[length];
        var random = new Random(seed);
        for (int i = 0; i < length; i += 4096)
        {
            var block = data.AsSpan(i, Math.Min(4096, length - i));
            if ((i / 4096) % 2 == 0) random.NextBytes(block);
            else block.Fill((byte)('a' + (i / 4096) % 26));
        }
        return data;
    }

    public static string Md5(byte[] data) => Convert.ToHexStringLower(MD5.HashData(data));

    private void MakeCertificates()
    {
        const string san = "subjectAltName=IP:127.0.0.1";
        // The authority comes first, as its key signs the server certificate below. CA:TRUE and
        // keyCertSign are what allow it to issue certificates.
        PeerProcess.Run("openssl", Dir, "req", "-x509", "-newkey", "rsa:2048", "-nodes", "-days", "2", "-subj", "/CN=Test Authority",
            "-keyout", "ca.key", "-out", "ca.crt", "-addext", "basicConstraints=critical,CA:TRUE", "-addext", "keyUsage=critical,keyCertSign,cRLSign");
        PeerProcess.Run("openssl", Dir, "req", "-newkey", "rsa:2048", "-nodes", "-subj", "/CN=127.0.0.1", "-keyout", "server.key", "-out", "server.csr");
        // The address goes into an extension file given to the signing step, because openssl does
        // not copy it from the request by default. Clients match the host against this name.
        File.WriteAllText(Path.Combine(Dir, "server.ext"), san + "\nextendedKeyUsage=serverAuth\n");
        PeerProcess.Run("openssl", Dir, "x509", "-req", "-in", "server.csr", "-CA", "ca.crt", "-CAkey", "ca.key", "-CAcreateserial",
            "-days", "2", "-out", "server.crt", "-extfile", "server.ext");
        // This certificate signs itself, so trusting Authority does not make it valid, although
        // its address matches.
        PeerProcess.Run("openssl", Dir, "req", "-x509", "-newkey", "rsa:2048", "-nodes", "-days", "2", "-subj", "/CN=127.0.0.1",
            "-keyout", "self.key", "-out", "self.crt", "-addext", san);
        // Loads the certificate only; the authority's private key stays in ca.key.
        Authority = X509CertificateLoader.LoadCertificateFromFile(Path.Combine(Dir, "ca.crt"));
    }

    public void Dispose()
    {
        PeerProcess.Stop(_process);
        // nginx is stopped before its folder is deleted. An IOException only leaves a temporary
        // folder behind and must not fail the test run.
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>
/// Test classes marked with this collection name share one nginx and do not run in parallel with
/// each other. Files served by one test remain in Www for the next.
/// </summary>
[CollectionDefinition("nginx")]
public sealed class NginxCollection : ICollectionFixture<NginxFixture> { }
