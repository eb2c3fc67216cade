global using System.Numerics;
global using Plexon.Protocol;
global using Plexon.Server;
global using Plexon.Tests.Support;
global using Plexon.Transport;
