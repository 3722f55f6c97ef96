global using Orrin;
