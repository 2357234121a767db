global using System.Numerics;
global using Varesh.Runtime.Scenes;
