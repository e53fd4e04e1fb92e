// The namespaces most files of this project use.
global using BaseLibrary;
global using System.Numerics;
global using System.Text.Json;
global using Zelvar.Engine;
global using Zelvar.Engine.Animation;
global using Zelvar.Engine.Assets;
global using Zelvar.Engine.Audio;
global using Zelvar.Engine.UI;
global using Zelvar.Game.Content;
