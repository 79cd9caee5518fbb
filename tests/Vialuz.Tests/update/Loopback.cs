using System.Net;
using System.Net.Sockets;

namespace Vialuz.Soporte;

/// <summary>
/// An HTTP listener on a free loopback port, for the updater's test servers in the suite and the
/// bench. The free port is only known free when asked, and other processes on the machine take
/// ports too, so a port lost between asking and listening is asked again.
/// </summary>
public static class Loopback
{
    /// <summary>A started listener and its base address ("http://127.0.0.1:PORT", no slash at the end).</summary>
    public static (HttpListener oyente, string base_) Abrir()
    {
        for (int intento = 1; ; intento++)
        {
            var sonda = new TcpListener(IPAddress.Loopback, 0);
            sonda.Start();
            int puerto = ((IPEndPoint)sonda.LocalEndpoint).Port;
            sonda.Stop();
            string b = $"http://127.0.0.1:{puerto}";
            var oyente = new HttpListener();
            oyente.Prefixes.Add(b + "/");
            try
            {
                oyente.Start();
                return (oyente, b);
            }
            catch (HttpListenerException) when (intento < 5)
            {
                oyente.Close();
            }
        }
    }
}
