global using System.Numerics;
global using Varesh.Content.Imaging;
