// The namespaces most files of this project use.
global using System.Numerics;
global using Zelvar.Engine;
global using Zelvar.Game.Night;
global using Zelvar.Game.Students;
global using Zelvar.Game.Windows;
