// The namespaces most files of this project use.
global using Raylib_cs;
global using System.Buffers.Binary;
global using System.Diagnostics;
global using System.Numerics;
global using Xunit;
global using Zelvar.Engine;
