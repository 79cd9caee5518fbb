using System.Net;
using System.Net.Http.Headers;

namespace Vialuz.Tests.Update;

/// <summary>The download service on its own: names, folders, digests and what a hostile server or record can do.</summary>
public class DescargasTests
{
    sealed class Mesa : IDisposable
    {
        readonly Carpeta casa = new();
        public readonly List<string> Abiertos = new(), Avisos = new();
        public readonly HttpClient Cliente;
        public Descargas Servicio;
        public string Carpeta => casa["Descargas"];
        public string Registro => casa["estado/descargas.json"];
        public string Casa => casa.Ruta;

        public Mesa(HttpMessageHandler h)
        {
            Cliente = new HttpClient(h);
            Servicio = Nuevo();
        }

        public Descargas Nuevo() => new(Carpeta, Registro, Cliente, Abiertos.Add, l => { lock (Avisos) Avisos.Add(l); }, loopbackPermitido: true)
        { Espera = TimeSpan.FromMilliseconds(20), Quieto = TimeSpan.FromSeconds(2) };

        public string Esperar(long id, Func<string, bool> hasta)
        {
            var fin = DateTime.UtcNow.AddSeconds(15);
            string e;
            while (!hasta(e = Servicio.Estado(id)) && DateTime.UtcNow < fin) Thread.Sleep(5);
            return e;
        }

        public string Verificar(long id, string sha)
        {
            Servicio.Verificar(id, sha);
            var fin = DateTime.UtcNow.AddSeconds(15);
            string v;
            while ((v = Servicio.Verificado(id)) == "" && DateTime.UtcNow < fin) Thread.Sleep(5);
            return v;
        }

        public void Dispose()
        {
            Servicio.Dispose();
            Cliente.Dispose();
            casa.Dispose();
        }
    }

    static HttpResponseMessage Cuerpo(byte[] b, long? largo = null)
    {
        var r = new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(b) };
        r.Content.Headers.ContentLength = largo ?? b.Length;
        return r;
    }

    const string Url = "https://ejemplo.co/tivolo/apk/Vialuz-1.6-linux-x64.tar.gz";

    [Theory]
    [InlineData("Vialuz-1.6-linux-x64.tar.gz", true)]
    [InlineData("Vialuz 1.6 (beta).tar.gz", true)]
    [InlineData("", false)]
    [InlineData("..", false)]
    [InlineData("../Vialuz.tar.gz", false)]
    [InlineData("a/b.tar.gz", false)]
    [InlineData("a\\b.tar.gz", false)]
    [InlineData("Vialuz..tar.gz", false)]
    [InlineData(".bashrc", false)]
    [InlineData("-rf", false)]
    [InlineData("Vialuz\n.tar.gz", false)]
    [InlineData("Vialuz.tar.gz.part", false)]
    public void SoloNombresSimples(string nombre, bool bueno)
    {
        Assert.Equal(bueno, Descargas.NombreSeguro(nombre));
        using var m = new Mesa(new Manejador(_ => Cuerpo(new byte[10])));
        long id = m.Servicio.Iniciar("https://ejemplo.co/x/" + Uri.EscapeDataString(nombre), "Vialuz", nombre);
        Assert.Equal(bueno, id >= 0);
        if (!bueno)
        {
            // Nothing written anywhere: not the folder, not its parent, not the record.
            Assert.Empty(Directory.EnumerateFileSystemEntries(m.Casa, "*", SearchOption.AllDirectories));
        }
    }

    [Theory]
    [InlineData("https://ejemplo.co/tivolo/apk/Vialuz.tar.gz", "Vialuz.tar.gz")]
    [InlineData("https://ejemplo.co/tivolo/apk/Vialuz%201.6.tar.gz?t=5", "Vialuz 1.6.tar.gz")]
    [InlineData("https://ejemplo.co/tivolo/apk/..%2F..%2Fx", "../../x")]
    [InlineData("https://ejemplo.co/", "")]
    [InlineData("no es una dirección", "")]
    public void ElNombreEsLaUltimaParteDeLaDireccion(string url, string nombre) => Assert.Equal(nombre, Descargas.NombreDe(url));

    [Theory]
    [InlineData("http://ejemplo.co/a.tar.gz")]
    [InlineData("file:///etc/passwd")]
    [InlineData("https://yo:clave@ejemplo.co/a.tar.gz")]
    [InlineData("/a.tar.gz")]
    public void SoloHttps(string url)
    {
        var h = new Manejador(_ => Cuerpo(new byte[10]));
        using var m = new Mesa(h);
        Assert.Equal(-1, m.Servicio.Iniciar(url, "Vialuz", "a.tar.gz"));
        Assert.Equal(0, h.Pedidos);
    }

    [Fact]
    public void UnaDescargaTerminaConSuHuellaYUnaHuellaDistintaNuncaEsOk()
    {
        var datos = ServidorPrueba.Bytes(70_000);
        using var m = new Mesa(new Manejador(_ => Cuerpo(datos)));
        long id = m.Servicio.Iniciar(Url, "Vialuz 1.6", "Vialuz-1.6-linux-x64.tar.gz");
        Assert.Equal("listo", m.Esperar(id, e => e is "listo" or "error"));
        Assert.Equal("ok", m.Verificar(id, ServidorPrueba.Sha(datos)));

        // Each check starts from no result: a wrong digest never reads the earlier "ok".
        var otro = (byte[])datos.Clone();
        otro[0] ^= 1;
        m.Servicio.Verificar(id, ServidorPrueba.Sha(otro));
        Assert.Equal("", m.Servicio.Verificado(id));
        Assert.Equal("incompleta", m.Verificar(id, ServidorPrueba.Sha(otro)));
        Assert.Equal("incompleta", m.Verificar(id, "no es una huella"));
        // A result belongs to its download: another id reads nothing.
        Assert.Equal("", m.Servicio.Verificado(id + 1));
        Assert.Equal("incompleta", m.Verificar(id + 1, ServidorPrueba.Sha(datos)));

        // A file changed after it was downloaded does not pass either.
        File.WriteAllBytes(m.Servicio.Archivo(id)!, otro);
        Assert.Equal("incompleta", m.Verificar(id, ServidorPrueba.Sha(datos)));
        m.Servicio.AbrirDescargas();
        Assert.Equal(new[] { m.Carpeta }, m.Abiertos);
    }

    [Fact]
    public void UnaNuevaDescargaNoHeredaElResultadoDeOtra()
    {
        var datos = ServidorPrueba.Bytes(10_000);
        using var m = new Mesa(new Manejador(_ => Cuerpo(datos)));
        long a = m.Servicio.Iniciar(Url, "Vialuz 1.6", "a.tar.gz");
        m.Esperar(a, e => e == "listo");
        Assert.Equal("ok", m.Verificar(a, ServidorPrueba.Sha(datos)));
        m.Servicio.Quitar(a);
        long b = m.Servicio.Iniciar(Url, "Vialuz 1.6", "a.tar.gz");
        Assert.NotEqual(a, b);
        Assert.Equal("", m.Servicio.Verificado(b));
        Assert.Equal("", m.Servicio.Verificado(a));
    }

    public static TheoryData<string, Func<HttpRequestMessage, HttpResponseMessage>> Hostiles => new()
    {
        // More bytes than it announced.
        { "más de lo anunciado", _ => Cuerpo(new byte[5000], 100) },
        // An archive bigger than any release.
        { "demasiado grande", _ => Cuerpo(new byte[10], 3L << 30) },
        { "403", _ => new HttpResponseMessage(HttpStatusCode.Forbidden) },
        { "desviada", p => { var r = Cuerpo(new byte[10]); r.RequestMessage = new HttpRequestMessage(HttpMethod.Get, "http://ejemplo.co/x"); return r; } },
    };

    [Theory]
    [MemberData(nameof(Hostiles))]
    public void UnServidorHostilTerminaEnError(string porque, Func<HttpRequestMessage, HttpResponseMessage> responder)
    {
        using var m = new Mesa(new Manejador(responder));
        long id = m.Servicio.Iniciar(Url, "Vialuz 1.6", "Vialuz-1.6-linux-x64.tar.gz");
        Assert.Equal("error", m.Esperar(id, e => e is "listo" or "error"));
        Assert.Contains(m.Avisos, a => a.Contains(porque));
        Assert.Null(m.Servicio.Archivo(id));
        Assert.False(File.Exists(Path.Combine(m.Carpeta, "Vialuz-1.6-linux-x64.tar.gz")));
        Assert.Equal("incompleta", m.Verificar(id, new string('0', 64)));
    }

    [Fact]
    public void UnServidorQueSiempreCortaTerminaEnErrorTrasSusIntentos()
    {
        var h = new Manejador(_ => Cuerpo(new byte[100], 1000));
        using var m = new Mesa(h);
        long id = m.Servicio.Iniciar(Url, "Vialuz 1.6", "v.tar.gz");
        Assert.Equal("error", m.Esperar(id, e => e is "listo" or "error"));
        Assert.Equal(Descargas.Intentos, h.Pedidos);
    }

    [Fact]
    public void UnNombreOcupadoNoSePisa()
    {
        var datos = ServidorPrueba.Bytes(1000);
        using var m = new Mesa(new Manejador(_ => Cuerpo(datos)));
        Directory.CreateDirectory(m.Carpeta);
        string suyo = Path.Combine(m.Carpeta, "Vialuz-1.6-linux-x64.tar.gz");
        File.WriteAllText(suyo, "del jugador");
        long id = m.Servicio.Iniciar(Url, "Vialuz 1.6", "Vialuz-1.6-linux-x64.tar.gz");
        m.Esperar(id, e => e == "listo");
        Assert.Equal(Path.Combine(m.Carpeta, "Vialuz-1.6-linux-x64 (1).tar.gz"), m.Servicio.Archivo(id));
        m.Servicio.Quitar(id);
        Assert.Equal("del jugador", File.ReadAllText(suyo));
        Assert.Single(Directory.GetFiles(m.Carpeta));
    }

    [Fact]
    public void UnRegistroAlteradoNoSaleDeLaCarpeta()
    {
        using var m = new Mesa(new Manejador(_ => Cuerpo(new byte[10])));
        string fuera = Path.Combine(m.Casa, "importante.txt");
        File.WriteAllText(fuera, "no tocar");
        m.Servicio.Dispose();
        Directory.CreateDirectory(Path.GetDirectoryName(m.Registro)!);
        File.WriteAllText(m.Registro, """
            {"siguiente": 3, "descargas": [
              {"id": 1, "url": "https://ejemplo.co/a", "archivo": "../importante.txt", "fase": "listo"},
              {"id": 2, "url": "https://ejemplo.co/a", "archivo": "/tmp/importante.txt", "fase": "listo"}]}
            """);
        m.Servicio = m.Nuevo();
        Assert.Equal("nada", m.Servicio.Estado(1));
        m.Servicio.Quitar(1);
        m.Servicio.Quitar(2);
        Assert.Equal("no tocar", File.ReadAllText(fuera));
        // Ids go on after the record's, so an old id is never handed out again.
        Assert.Equal(3, m.Servicio.Iniciar(Url, "Vialuz", "a.tar.gz"));

        m.Servicio.Dispose();
        File.WriteAllText(m.Registro, "{ dañado");
        m.Servicio = m.Nuevo();
        Assert.Equal("nada", m.Servicio.Estado(3));
        Assert.True(File.Exists(m.Registro + ".dañado"));
    }

    [Fact]
    public void UnArchivoParcialQueEsUnEnlaceNoSeSigue()
    {
        var h = new Manejador(_ => Cuerpo(new byte[2000], 4000));
        using var m = new Mesa(h);
        long id = m.Servicio.Iniciar(Url, "Vialuz", "v.tar.gz");
        Assert.Equal("error", m.Esperar(id, e => e is "listo" or "error"));
        m.Servicio.Dispose();
        // Someone swaps the partial file for a link to a file of the player's.
        string parcial = Path.Combine(m.Carpeta, "v.tar.gz" + Descargas.Parcial), victima = Path.Combine(m.Casa, "victima");
        File.WriteAllText(victima, "del jugador");
        File.Delete(parcial);
        File.CreateSymbolicLink(parcial, victima);
        File.WriteAllText(m.Registro, File.ReadAllText(m.Registro).Replace("\"error\"", "\"descargando\""));
        m.Servicio = m.Nuevo();
        Assert.Equal("error", m.Esperar(id, e => e is "listo" or "error"));
        Assert.Equal("del jugador", File.ReadAllText(victima));
        m.Servicio.Quitar(id);
        Assert.Equal("del jugador", File.ReadAllText(victima));
    }

    [Fact]
    public void SiElArchivoCambioEnElServidorSeEmpiezaDeCero()
    {
        var viejo = ServidorPrueba.Bytes(8000, 1);
        var nuevo = ServidorPrueba.Bytes(9000, 2);
        int llamadas = 0;
        var h = new Manejador(p =>
        {
            // First: half of the old file with its tag, then the connection drops. Later the file is
            // another; a range asked of the old tag gets the whole new one.
            if (Interlocked.Increment(ref llamadas) == 1)
            {
                var r = Cuerpo(viejo[..4000], viejo.Length);
                r.Headers.ETag = new EntityTagHeaderValue("\"viejo\"");
                return r;
            }
            Assert.Equal("\"viejo\"", p.Headers.IfRange?.EntityTag?.Tag);
            var n = Cuerpo(nuevo);
            n.Headers.ETag = new EntityTagHeaderValue("\"nuevo\"");
            return n;
        });
        using var m = new Mesa(h);
        long id = m.Servicio.Iniciar(Url, "Vialuz", "v.tar.gz");
        Assert.Equal("listo", m.Esperar(id, e => e is "listo" or "error"));
        Assert.Equal(nuevo, File.ReadAllBytes(m.Servicio.Archivo(id)!));
    }

    [Theory]
    [InlineData("XDG_DOWNLOAD_DIR=\"$HOME/Descargas\"", "/home/ana/Descargas")]
    [InlineData("# comentario\nXDG_DESKTOP_DIR=\"$HOME/Escritorio\"\nXDG_DOWNLOAD_DIR=\"/datos/bajadas\"\n", "/datos/bajadas")]
    [InlineData("XDG_DOWNLOAD_DIR=\"$HOME\"", null)]
    [InlineData("XDG_DOWNLOAD_DIR=relativo", null)]
    [InlineData("XDG_DOWNLOAD_DIR=\"relativo/x\"", null)]
    [InlineData("XDG_DOWNLOAD_DIR=\"$HOME/../../etc\"", "/etc")]
    [InlineData("", null)]
    public void LaCarpetaDeDescargasSaleDeUserDirs(string texto, string? carpeta) =>
        Assert.Equal(carpeta, Carpetas.DeUserDirs(texto, "/home/ana"));

    [Theory]
    [InlineData("https://actualizaciones.ejemplo.co", "https://actualizaciones.ejemplo.co")]
    [InlineData("https://ejemplo.co:8443/", "https://ejemplo.co:8443")]
    [InlineData("http://127.0.0.1:8080", "http://127.0.0.1:8080")]
    [InlineData("http://localhost:8080", "http://localhost:8080")]
    [InlineData("http://ejemplo.co", null)]
    [InlineData("https://ejemplo.co/otra/ruta", null)]
    [InlineData("https://yo@ejemplo.co", null)]
    [InlineData("ejemplo.co", null)]
    public void ElServidorDelArnes(string texto, string? base_) => Assert.Equal(base_, Servidor.LeerBase(texto));

    [Theory]
    [InlineData("actualizaciones.ejemplo.co", "https://actualizaciones.ejemplo.co")]
    [InlineData(" ejemplo.co:8443 ", "https://ejemplo.co:8443")]
    [InlineData("", null)]
    [InlineData(null, null)]
    [InlineData("https://ejemplo.co", null)]
    [InlineData("ejemplo.co/ruta", null)]
    [InlineData("yo@ejemplo.co", null)]
    [InlineData("ejemplo.co?x=1", null)]
    public void ElServidorDeLaCompilacion(string? host, string? base_) => Assert.Equal(base_, Servidor.DeHost(host));

    [Fact]
    public void EstaCompilacionNoTieneServidor() =>
        // The tests are built as a developer builds: no host, so no checks.
        Assert.Null(Servidor.DeHost(typeof(Servidor).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .Cast<System.Reflection.AssemblyMetadataAttribute>().Single(a => a.Key == "ServidorActualizacion").Value));
}
