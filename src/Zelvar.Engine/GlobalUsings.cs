// The namespaces most files of this project use.
global using System.Numerics;
global using System.Text;
global using Zelvar.Engine.UI;
