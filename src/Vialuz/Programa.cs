using System.Globalization;

namespace Vialuz;

/// <summary>
/// Starts the game in a window. Test harnesses may add: --oculta (hidden window),
/// --capturas DIR with --cuadros 1,3,90 (frames to save as PNG), --salir-tras N (frames),
/// --conducir "0:a,3:dm,4:p" (the player's pedals over game time; see <see cref="Arnes.LeerGuion"/>),
/// --guion "N:clic X Y;N:+Up;N:toca C;N:-Up" (scripted input, see <see cref="Arnes.LeerEntradas"/>),
/// --paso S (every frame advances S seconds, so scripted frames mean the same game time),
/// --salida x,z (the player starts on the road nearest that point), --junto 6,1.2,0 (a camera going
/// along with the car at that offset), --seguir 3,4,3,16 (a camera going along with the nearest traffic
/// vehicle of that type), --parado 0,90 (one of that type standing that far ahead of the car), --tamano 800x600 (the window's size), --piloto-automatico (an AI drives the player's car in races), --medir-arranque with
/// --medir-asignacion N (start-up timings on standard output, see <see cref="MedidaArranque"/>),
/// --servidor-actualizacion URL (the update server for this run instead of the built-in one; plain
/// HTTP only to loopback).
/// </summary>
public static class Programa
{
    public const string Titulo = "Vialuz";

    /// <summary>How the engine names the game: the preference folder, screenshots, environment variables.</summary>
    public static readonly AppIdentity Identidad = new() { Name = Titulo, Id = "vialuz" };

    public static int Main(string[] args)
    {
        long entrada = System.Diagnostics.Stopwatch.GetTimestamp();
        // The display is tried on another core while the options are read and the engine made.
        WindowHost.CheckDisplayEarly();
        AppIdentity.Current = Identidad;
        WindowOptions opciones;
        var arnes = new Arnes();
        try { opciones = Opciones(args, arnes); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("Uso: Vialuz [--oculta] [--capturas CARPETA --cuadros 1,2,…] [--salir-tras N] [--mapa montana|bogota] [--vista x,y,z,rumbo,cabeceo] [--salida x,z] [--junto derecha,arriba,adelante] [--seguir tipo[,derecha,arriba,adelante]] [--parado tipo,metros] [--sin-hud] [--piloto-automatico] [--guion \"N:clic X Y;N:+Tecla;N:-Tecla;N:toca Tecla\"] [--paso S] [--conducir segundos:letras,…] [--tamano ANCHOxALTO] [--medir-arranque [--medir-asignacion N]] [--servidor-actualizacion URL]");
            return 64;
        }
        MedidaArranque.Marcar("main", entrada);
        // The world's scene-free work runs on the other cores while the window opens.
        Mundo.Adelantar(arnes.Mapa ?? Juego.Mapa);
        var motor = NuevoMotor(opciones.Width, opciones.Height, arnes);
        // The window takes its multisampling and vertical sync when it opens.
        Juego.Calidad(motor.Quality);
        int codigo = WindowHost.Run(motor, opciones);
        MedidaArranque.AlSalir();
        return codigo;
    }

    /// <summary>
    /// An engine whose scene starts with the one object that holds <see cref="Juego"/>; every
    /// reload of the scene gets the same harness options.
    /// </summary>
    public static Engine NuevoMotor(int ancho = 1280, int alto = 720, Arnes? arnes = null)
    {
        arnes ??= new Arnes();
        return new(escena => escena.CreateObject("Juego").AddComponent<Juego>().arnes = arnes, ancho, alto);
    }

    static WindowOptions Opciones(string[] args, Arnes arnes)
    {
        bool oculta = false;
        string? capturas = null;
        var cuadros = new HashSet<int>();
        int salir = 0;
        float paso = 0f;
        int ancho = 1280, alto = 720;
        for (int i = 0; i < args.Length; i++)
        {
            string Valor() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"Falta el valor de {args[i]}.");
            switch (args[i])
            {
                case "--oculta": oculta = true; break;
                case "--capturas": capturas = Valor(); break;
                case "--cuadros":
                    foreach (string s in Valor().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                        cuadros.Add(Entero(s));
                    break;
                case "--salir-tras": salir = Entero(Valor()); break;
                case "--mapa": arnes.Mapa = Valor(); break;
                case "--vista": arnes.Vista = Vista(Valor()); break;
                case "--sin-hud": arnes.SinHud = true; break;
                case "--piloto-automatico": arnes.PilotoAutomatico = true; break;
                case "--salida": arnes.Salida = Punto(Valor()); break;
                case "--junto": arnes.Junto = Desfase(Valor()); break;
                case "--seguir": arnes.Seguir = Seguir(Valor()); break;
                case "--parado": arnes.Parado = Parado(Valor()); break;
                case "--guion": arnes.LeerEntradas(Valor()); break;
                case "--paso":
                    if (!float.TryParse(Valor(), NumberStyles.Float, CultureInfo.InvariantCulture, out paso) || !(paso > 0f && paso <= 0.25f))
                        throw new ArgumentException($"--paso necesita segundos entre 0 y 0.25: {args[i]}");
                    break;
                case "--conducir": arnes.Guion = Arnes.LeerGuion(Valor()); break;
                case "--tamano": (ancho, alto) = Tamano(Valor()); break;
                case "--medir-arranque": MedidaArranque.Activa = true; break;
                case "--medir-asignacion": MedidaArranque.CuadrosAsignacion = Entero(Valor()); break;
                case "--servidor-actualizacion":
                    string servidor = Valor();
                    Servidor.Base = Servidor.LeerBase(servidor)
                        ?? throw new ArgumentException($"--servidor-actualizacion necesita https://servidor[:puerto] o http://127.0.0.1:puerto: {servidor}");
                    Servidor.LoopbackPermitido = Servidor.Base.StartsWith("http://", StringComparison.Ordinal);
                    break;
                default: throw new ArgumentException($"Opción desconocida: {args[i]}");
            }
        }
        if (cuadros.Count > 0 && capturas == null) throw new ArgumentException("--cuadros necesita --capturas.");
        if (MedidaArranque.CuadrosAsignacion > 0 && !MedidaArranque.Activa) throw new ArgumentException("--medir-asignacion necesita --medir-arranque.");
        bool medir = MedidaArranque.Activa;
        return new WindowOptions
        {
            Title = Titulo, Width = ancho, Height = alto, Hidden = oculta,
            CaptureFolder = capturas, CaptureFrames = cuadros, QuitAfterFrame = salir,
            BeforeFrame = arnes.Entradas.Count > 0 ? arnes.AplicarEntradas : null, FrameSeconds = paso,
            FailureText = TextoArranque,
            AfterFrame = medir ? MedidaArranque.TrasCuadro : null,
            QuitWhen = medir ? _ => MedidaArranque.Terminada : null,
        };
    }

    /// <summary>What the player reads when the game cannot start its window.</summary>
    public static string TextoArranque(StartFailure fallo) => fallo switch
    {
        StartFailure.NoDisplay => "No hay pantalla gráfica: la variable DISPLAY no está definida. Inicia Vialuz desde una sesión de escritorio (X11) o con xvfb-run.",
        StartFailure.NoX11Library => "Falta la biblioteca de X11 (libX11.so.6): instala los paquetes que indica el README.",
        StartFailure.DisplayUnreachable => "No se pudo conectar con la pantalla: el servidor gráfico que indica DISPLAY no responde. Vuelve a intentarlo en un momento.",
        StartFailure.TooFewColours => "No se pudo abrir la ventana: la pantalla trabaja con muy pocos colores (menos de 16 bits por píxel). Configúrala con color de 24 bits.",
        StartFailure.NoGlx => "No se pudo abrir la ventana: esta pantalla no ofrece OpenGL 3.3 (falta GLX). Inicia Vialuz en una sesión de escritorio con aceleración gráfica.",
        StartFailure.NoOpenGL33 => "No se pudo abrir la ventana: el controlador gráfico no ofrece OpenGL 3.3. Actualiza el controlador de la tarjeta gráfica.",
        StartFailure.WindowLibraryFailed => "No se pudo abrir la ventana: la pantalla rechazó a la biblioteca gráfica al iniciarse. Vuelve a intentarlo en un momento.",
        StartFailure.Fonts => "No se pueden mostrar los textos: las fuentes del juego faltan o están dañadas (assets/Fuentes). Vuelve a instalar Vialuz.",
        _ => "No se pudo abrir la ventana: la biblioteca gráfica no logró crear un contexto OpenGL 3.3.",
    };

    /// <summary>"x,y,z,rumbo,cabeceo": a camera position and its heading and pitch in degrees.</summary>
    static (Vec3, float, float) Vista(string s)
    {
        var partes = s.Split(',', StringSplitOptions.TrimEntries);
        var n = new float[5];
        if (partes.Length != 5) throw new ArgumentException($"--vista necesita x,y,z,rumbo,cabeceo: {s}");
        for (int i = 0; i < 5; i++)
            if (!float.TryParse(partes[i], NumberStyles.Float, CultureInfo.InvariantCulture, out n[i]) || !float.IsFinite(n[i]))
                throw new ArgumentException($"Número no válido en --vista: {partes[i]}");
        return (new Vec3(n[0], n[1], n[2]), n[3], n[4]);
    }

    /// <summary>"x,z": a map point in metres.</summary>
    static Vec2 Punto(string s)
    {
        var n = Numeros(s, 2, "--salida necesita x,z");
        return new Vec2(n[0], n[1]);
    }

    /// <summary>"derecha,arriba,adelante": metres from the car.</summary>
    static Vec3 Desfase(string s)
    {
        var n = Numeros(s, 3, "--junto necesita derecha,arriba,adelante");
        return new Vec3(n[0], n[1], n[2]);
    }

    /// <summary>"tipo" or "tipo,derecha,arriba,adelante": a traffic type (0 to 8) and metres from it.</summary>
    static (int, Vec3) Seguir(string s)
    {
        const string uso = "--seguir necesita tipo o tipo,derecha,arriba,adelante";
        var n = Numeros(s, s.Contains(',') ? 4 : 1, uso);
        if (n[0] != MathF.Floor(n[0]) || n[0] is < 0 or > 8) throw new ArgumentException($"{uso} (tipo de 0 a 8): {s}");
        return ((int)n[0], n.Length == 4 ? new Vec3(n[1], n[2], n[3]) : new Vec3(4f, 3f, 16f));
    }

    /// <summary>"tipo,metros": a traffic type (0 to 8) and how far ahead of the player's car, 10 to 400 m.</summary>
    static (int, float) Parado(string s)
    {
        const string uso = "--parado necesita tipo,metros";
        var n = Numeros(s, 2, uso);
        if (n[0] != MathF.Floor(n[0]) || n[0] is < 0 or > 8 || n[1] is < 10f or > 400f) throw new ArgumentException($"{uso} (tipo de 0 a 8, de 10 a 400 m): {s}");
        return ((int)n[0], n[1]);
    }

    static float[] Numeros(string s, int cuantos, string uso)
    {
        var partes = s.Split(',', StringSplitOptions.TrimEntries);
        if (partes.Length != cuantos) throw new ArgumentException($"{uso}: {s}");
        var n = new float[cuantos];
        for (int i = 0; i < cuantos; i++)
            if (!float.TryParse(partes[i], NumberStyles.Float, CultureInfo.InvariantCulture, out n[i]) || !float.IsFinite(n[i]))
                throw new ArgumentException($"Número no válido en {uso.Split(' ')[0]}: {partes[i]}");
        return n;
    }

    /// <summary>"ANCHOxALTO" in pixels, each at least 200.</summary>
    static (int, int) Tamano(string s)
    {
        var partes = s.Split('x');
        if (partes.Length == 2 && int.TryParse(partes[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(partes[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) && w >= 200 && h >= 200)
            return (w, h);
        throw new ArgumentException($"--tamano necesita ANCHOxALTO, cada uno de 200 o más: {s}");
    }

    static int Entero(string s) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 0
            ? n : throw new ArgumentException($"Número no válido: {s}");
}
