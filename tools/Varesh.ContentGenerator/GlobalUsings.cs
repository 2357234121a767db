global using System.Numerics;
global using Varesh.Content.Imaging;
global using Varesh.ContentGenerator.Geometry;
global using Varesh.ContentGenerator.Models;
global using Varesh.ContentGenerator.Textures;
