// The namespaces most files of this project use.
global using System.Numerics;
global using Xunit;
global using Zelvar.Engine.Hosting;
global using Zelvar.Engine.UI;
global using Zelvar.Tests.Shared;
