global using System.Numerics;
global using Varesh.Content.Imaging;
global using Varesh.Runtime.Rendering;
