namespace Vialuz.Tests.Update;

/// <summary>The whole update path against a real HTTP server on loopback: manifest, download, digest, folder opened.</summary>
[Collection("Mundo")]
public class ActualizadorTests
{
    static bool Estado(Actualizador.Estado e) => Actualizador.estado == e;

    [Fact]
    public void UnaVersionNuevaSeDescargaSeVerificaYAbreLasDescargasUnaVez()
    {
        using var srv = new ServidorPrueba { Paquete = ServidorPrueba.Bytes(300_000) };
        srv.Anunciar(7, "1.6");
        using var b = new Banco(srv.Base);
        Assert.True(b.Hasta(() => Actualizador.Disponible));
        Assert.Equal(("1.6", "Más calles en Chapinero.", srv.UrlPaquete), (Actualizador.NombreNueva, Actualizador.Novedades, Actualizador.Url));
        // The manifest gave the digest in capitals; the game keeps it in lower case.
        Assert.Equal(ServidorPrueba.Sha(srv.Paquete), Actualizador.sha);
        Assert.True(b.Hasta(() => Estado(Actualizador.Estado.Lista)), $"estado {Actualizador.estado}: {Actualizador.Detalle}");
        Assert.Equal(1f, Actualizador.Progreso);
        Assert.Equal("1.6", b.Pref("desc_version"));
        long id = long.Parse(b.Pref("desc_id")!);
        Assert.True(id >= 0);
        string archivo = Path.Combine(b.Descargas, srv.NombrePaquete);
        Assert.Equal(srv.Paquete, File.ReadAllBytes(archivo));
        Assert.Equal(archivo, b.Servicio.Archivo(id));
        Assert.False(File.Exists(archivo + Descargas.Parcial));
        Assert.Equal(new[] { b.Descargas }, b.Abiertos);

        // The page offers INSTALAR; each press opens the folder again.
        b.Cuadros(2);
        Assert.Contains("INSTALAR", b.Textos());
        Assert.Contains(Pantallas.TextoLista, b.Textos());
        b.Tecla(Key.Enter);
        Assert.Equal(new[] { b.Descargas, b.Descargas }, b.Abiertos);
        Assert.Equal(1, srv.PedidosPaquete);
    }

    [Fact]
    public void UnPaqueteDanadoQuedaIncompletoYReintentarLoVuelveADescargar()
    {
        var bueno = ServidorPrueba.Bytes(200_000);
        using var srv = new ServidorPrueba { Paquete = (byte[])bueno.Clone() };
        srv.Paquete[1234] ^= 0x40;
        srv.Anunciar(7, "1.6", sha: ServidorPrueba.Sha(bueno));
        using var b = new Banco(srv.Base);
        Assert.True(b.Hasta(() => Estado(Actualizador.Estado.Error)), $"estado {Actualizador.estado}");
        Assert.Equal(Actualizador.TextoIncompleta, Actualizador.Detalle);
        // Never offered: the damaged file is gone and nothing was opened.
        Assert.Empty(b.Abiertos);
        Assert.Empty(Directory.GetFiles(b.Descargas));
        b.Cuadros(2);
        var textos = b.Textos();
        Assert.Contains("REINTENTAR", textos);
        Assert.Contains("DESCARGAR EN EL NAVEGADOR", textos);
        Assert.Contains(Actualizador.TextoIncompleta, textos);

        // The server mends the file; REINTENTAR (focused first) fetches it again.
        srv.Paquete = bueno;
        b.Tecla(Key.Enter);
        Assert.True(b.Hasta(() => Estado(Actualizador.Estado.Lista)), $"estado {Actualizador.estado}: {Actualizador.Detalle}");
        Assert.Equal(bueno, File.ReadAllBytes(Path.Combine(b.Descargas, srv.NombrePaquete)));
        Assert.Single(b.Abiertos);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    public void UnaVersionIgualOViejaQuitaLaDescargaGuardada(int codigo)
    {
        using var srv = new ServidorPrueba { Paquete = ServidorPrueba.Bytes(50_000) };
        srv.Anunciar(codigo, codigo == 6 ? "1.5" : "1.4");
        using var b = new Banco(null);
        // A download left from an earlier announcement, finished.
        long id = b.Servicio.Iniciar(srv.UrlPaquete, "Vialuz 1.6", srv.NombrePaquete);
        Assert.True(b.Hasta(() => b.Servicio.Estado(id) == "listo"));
        Preferences.Shared.SetString("desc_id", id.ToString());
        Preferences.Shared.SetString("desc_version", "1.6");
        Servidor.Base = srv.Base;
        Actualizador.BuscarAhora();
        Assert.True(b.Hasta(() => b.Pref("desc_id") == null));
        Assert.Equal("nada", b.Servicio.Estado(id));
        Assert.Empty(Directory.GetFiles(b.Descargas));
        Assert.Equal("1.6", b.Pref("desc_version"));
        Assert.False(Actualizador.Disponible);
        Assert.Equal(Actualizador.Estado.Nada, Actualizador.estado);
        // And it is in the file, not only in memory.
        Assert.False(new Preferences(Path.GetDirectoryName(Preferences.Shared.FilePath)!).HasKey("desc_id"));
        b.Cuadros(1);
        Assert.DoesNotContain("ACTUALIZACIÓN OBLIGATORIA", b.Textos());
    }

    [Fact]
    public void AlReabrirDuranteLaDescargaDeLaMismaVersionSigueDondeIba()
    {
        using var srv = new ServidorPrueba { Paquete = ServidorPrueba.Bytes(400_000), RetenerTras = 160_000 };
        srv.Anunciar(7, "1.6");
        using var b = new Banco(srv.Base);
        Assert.True(b.Hasta(() => Actualizador.Progreso >= 0.39f), $"progreso {Actualizador.Progreso}");
        Assert.Equal(Actualizador.Estado.Descargando, Actualizador.estado);
        long id = long.Parse(b.Pref("desc_id")!);
        string parcial = Path.Combine(b.Descargas, srv.NombrePaquete + Descargas.Parcial);
        b.Cuadros(1);
        Assert.Contains(b.Textos(), t => t.StartsWith("Descargando…  4") || t.StartsWith("Descargando…  3"));

        // The game closes mid-download and starts again; the server lets the rest through.
        b.Reiniciar();
        long parte = new FileInfo(parcial).Length;
        Assert.InRange(parte, 1, 399_999);
        srv.RetenerTras = -1;
        srv.Seguir();
        Assert.True(b.Hasta(() => Estado(Actualizador.Estado.Lista)), $"estado {Actualizador.estado}: {Actualizador.Detalle}");
        Assert.Equal(id.ToString(), b.Pref("desc_id"));
        Assert.Equal(srv.Paquete, File.ReadAllBytes(Path.Combine(b.Descargas, srv.NombrePaquete)));
        // The second request asked only for what was missing.
        lock (srv.Rangos) Assert.Equal(new string?[] { null, $"bytes={parte}-" }, srv.Rangos);
        Assert.Single(Directory.GetFiles(b.Descargas));
    }

    [Fact]
    public void UnaDescargaCortadaSeReanudaSola()
    {
        using var srv = new ServidorPrueba { Paquete = ServidorPrueba.Bytes(120_000), CortarTras = 40_960 };
        srv.Anunciar(7, "1.6");
        using var b = new Banco(srv.Base);
        // Let the cut happen before the server stops cutting, or the first request may run whole.
        Assert.True(b.Hasta(() => Volatile.Read(ref srv.Cortes) >= 1));
        srv.CortarTras = -1;
        Assert.True(b.Hasta(() => Estado(Actualizador.Estado.Lista)), $"estado {Actualizador.estado}: {Actualizador.Detalle}");
        Assert.Equal(srv.Paquete, File.ReadAllBytes(Path.Combine(b.Descargas, srv.NombrePaquete)));
        lock (srv.Rangos) Assert.Contains(srv.Rangos, r => r != null && r.StartsWith("bytes=") && r != "bytes=0-");
    }

    [Fact]
    public void UnServidorQueCallaAMitadDeLaDescargaSeDejaYSeSigueDondeIba()
    {
        // The server sends a third of the package and then nothing, with the connection open.
        using var srv = new ServidorPrueba { Paquete = ServidorPrueba.Bytes(120_000), RetenerTras = 40_960 };
        srv.Anunciar(7, "1.6");
        using var b = new Banco(srv.Base);
        Assert.True(b.Hasta(() => Actualizador.Progreso > 0.3f), $"progreso {Actualizador.Progreso}");
        var callado = System.Diagnostics.Stopwatch.StartNew();
        // Still downloading while the server is silent: no error shown before the silence timeout.
        Assert.True(b.Hasta(() => srv.PedidosPaquete >= 2, 30), $"one request only, estado {Actualizador.estado}: {Actualizador.Detalle}");
        Assert.InRange(callado.Elapsed.TotalSeconds, 3.5, 25);
        Assert.True(b.Hasta(() => Estado(Actualizador.Estado.Lista)), $"estado {Actualizador.estado}: {Actualizador.Detalle}");
        Assert.Equal(srv.Paquete, File.ReadAllBytes(Path.Combine(b.Descargas, srv.NombrePaquete)));
        // The second request asked only for the rest.
        lock (srv.Rangos) Assert.Equal("bytes=40960-", srv.Rangos[1]);
        Assert.Single(Directory.GetFiles(b.Descargas));
        srv.Seguir();
    }

    [Fact]
    public void UnaDescargaGuardadaDeOtraVersionSeCancelaYEmpiezaLaNueva()
    {
        using var srv = new ServidorPrueba { Paquete = ServidorPrueba.Bytes(80_000), RetenerTras = 20_000 };
        using var b = new Banco(null);
        long viejo = b.Servicio.Iniciar(srv.UrlPaquete, "Vialuz 1.6", srv.NombrePaquete);
        Assert.True(b.Hasta(() => File.Exists(Path.Combine(b.Descargas, srv.NombrePaquete + Descargas.Parcial))));
        Preferences.Shared.SetString("desc_id", viejo.ToString());
        Preferences.Shared.SetString("desc_version", "1.6");
        Preferences.Shared.Save();
        b.Reiniciar();

        srv.RetenerTras = -1;
        srv.Seguir();
        srv.NombrePaquete = "Vialuz-1.7-linux-x64.tar.gz";
        srv.Anunciar(8, "1.7");
        Servidor.Base = srv.Base;
        Actualizador.BuscarAhora();
        Assert.True(b.Hasta(() => Estado(Actualizador.Estado.Lista)), $"estado {Actualizador.estado}: {Actualizador.Detalle}");
        Assert.Equal("nada", b.Servicio.Estado(viejo));
        Assert.NotEqual(viejo.ToString(), b.Pref("desc_id"));
        Assert.Equal("1.7", b.Pref("desc_version"));
        Assert.Equal(new[] { Path.Combine(b.Descargas, "Vialuz-1.7-linux-x64.tar.gz") }, Directory.GetFiles(b.Descargas));
    }

    [Theory]
    [InlineData("{ esto no es JSON")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    [InlineData("{\"versionCode\": \"7\", \"url\": \"https://x/y.tar.gz\"}")]
    [InlineData("{\"versionCode\": 7.5, \"url\": \"https://x/y.tar.gz\"}")]
    [InlineData("{\"versionCode\": 7, \"url\": \"\"}")]
    [InlineData("{\"versionCode\": 7}")]
    [InlineData("{\"versionCode\": 7, \"versionName\": \"1.6\\u0007\", \"url\": \"https://x/y.tar.gz\"}")]
    public void UnManifiestoMaloNoHaceNada(string manifiesto)
    {
        using var srv = new ServidorPrueba { Manifiesto = manifiesto };
        using var b = new Banco(srv.Base);
        Assert.True(b.Hasta(() => srv.PedidosManifiesto >= 1));
        b.Durante(0.3);
        Assert.False(Actualizador.Disponible);
        Assert.Equal(Actualizador.Estado.Nada, Actualizador.estado);
        Assert.Empty(b.Avisos);
        Assert.Equal(0, srv.PedidosPaquete);
    }

    [Fact]
    public void UnServidorQueNoRespondeNoHaceNada()
    {
        int puerto;
        using (var srv = new ServidorPrueba()) puerto = new Uri(srv.Base).Port;
        var log = new List<string>();
        using var b = new Banco($"http://127.0.0.1:{puerto}");
        b.Motor.Log.Sink = log.Add;
        b.Durante(1.0);
        Assert.False(Actualizador.Disponible);
        Assert.Empty(b.Avisos);
        Assert.Empty(log);
    }

    [Fact]
    public void SinServidorNoSePideNada()
    {
        var h = new Manejador(_ => throw new InvalidOperationException("no request expected"));
        using var b = new Banco(null, h);
        Actualizador.BuscarAhora();
        b.Durante(0.5);
        for (int i = 0; i < 8; i++) { b.Motor.Frame(0.25f); Actualizador.BuscarAhora(); }
        Assert.Equal(0, h.Pedidos);
        Assert.False(Actualizador.Disponible);
    }

    [Fact]
    public void CadaCientoVeinteSegundosOtraRevision()
    {
        using var srv = new ServidorPrueba();
        srv.Anunciar(6, "1.5");
        using var b = new Banco(srv.Base);
        Assert.True(b.Hasta(() => srv.PedidosManifiesto == 1));
        Thread.Sleep(200);
        b.Cuadros(30);
        Assert.Equal(1, srv.PedidosManifiesto);
        // 0.25 s frames: 480 of them are two minutes, paused game or not.
        b.Motor.Time.Scale = 0f;
        for (int i = 0; i < 470; i++) b.Motor.Frame(0.25f);
        Assert.Equal(1, srv.PedidosManifiesto);
        Assert.True(b.Hasta(() => { b.Motor.Frame(0.25f); return srv.PedidosManifiesto == 2; }));
    }

    public static TheoryData<string, string, string> Rechazos => new()
    {
        { "http://ejemplo.com/tivolo/apk/Vialuz.tar.gz", "SHA", Actualizador.TextoNoSegura },
        { "ftp://127.0.0.1/Vialuz.tar.gz", "SHA", Actualizador.TextoNoSegura },
        { "https://usuario:clave@ejemplo.com/Vialuz.tar.gz", "SHA", Actualizador.TextoNoSegura },
        { "URL", "", Actualizador.TextoSinHuella },
        { "URL", "abc123", Actualizador.TextoSinHuella },
        { "URL", new string('g', 64), Actualizador.TextoSinHuella },
        { "BASE/tivolo/apk/..%2F..%2F.bashrc", "SHA", Actualizador.TextoNombre },
        { "BASE/tivolo/apk/a%2Fb.tar.gz", "SHA", Actualizador.TextoNombre },
        { "BASE/tivolo/apk/", "SHA", Actualizador.TextoNombre },
        { "BASE/tivolo/apk/..", "SHA", Actualizador.TextoNombre },
    };

    [Theory]
    [MemberData(nameof(Rechazos))]
    public void UnPaqueteInseguroSeRechazaYSeMuestraElError(string url, string sha, string detalle)
    {
        using var srv = new ServidorPrueba { Paquete = ServidorPrueba.Bytes(1000) };
        srv.Anunciar(7, "1.6", url: url.Replace("URL", srv.UrlPaquete).Replace("BASE", srv.Base), sha: sha.Replace("SHA", ServidorPrueba.Sha(srv.Paquete)));
        using var b = new Banco(srv.Base);
        Assert.True(b.Hasta(() => Actualizador.Disponible));
        Assert.Equal(Actualizador.Estado.Error, Actualizador.estado);
        Assert.Equal(detalle, Actualizador.Detalle);
        b.Cuadros(2);
        Assert.Contains(detalle, b.Textos());
        // REINTENTAR refuses again; the browser button opens nothing unsafe.
        b.Tecla(Key.Enter);
        Assert.Equal(Actualizador.Estado.Error, Actualizador.estado);
        b.Tecla(Key.Down);
        b.Tecla(Key.Enter);
        Assert.All(b.Abiertos, a => Assert.StartsWith("http://127.0.0.1:", a));
        Assert.Equal(0, srv.PedidosPaquete);
        Assert.False(Directory.Exists(b.Descargas) && Directory.EnumerateFileSystemEntries(b.Descargas).Any());
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(b.Descargas)!, ".bashrc")));
    }

    [Fact]
    public void ElBotonDelNavegadorAbreLaDireccion()
    {
        var h = new Manejador(_ => throw new HttpRequestException("sin red"));
        using var b = new Banco(null, h);
        Actualizador.Aplicar(new Actualizador.Aviso { versionCode = 7, versionName = "1.6", url = "https://ejemplo.co/tivolo/apk/Vialuz-1.6.tar.gz", sha256 = new string('a', 64) });
        Assert.True(b.Hasta(() => Estado(Actualizador.Estado.Error)));
        Assert.Equal(Actualizador.TextoSinConexion, Actualizador.Detalle);
        b.Cuadros(2);
        b.Tecla(Key.Down);
        b.Tecla(Key.Enter);
        Assert.Equal(new[] { "https://ejemplo.co/tivolo/apk/Vialuz-1.6.tar.gz" }, b.Abiertos);
    }
}

/// <summary>An HTTP handler answering in memory, counting what it was asked.</summary>
public sealed class Manejador : HttpMessageHandler
{
    readonly Func<HttpRequestMessage, HttpResponseMessage> responder;
    public int Pedidos;
    public Manejador(Func<HttpRequestMessage, HttpResponseMessage> responder) => this.responder = responder;

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage pedido, CancellationToken token)
    {
        Interlocked.Increment(ref Pedidos);
        try
        {
            var r = responder(pedido);
            r.RequestMessage ??= pedido;
            return Task.FromResult(r);
        }
        catch (Exception e) { return Task.FromException<HttpResponseMessage>(e); }
    }
}
