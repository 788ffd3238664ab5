# The dedicated game server: headless, no X server, no GPU. Build from the repository root:
#   docker build -f deploy/server.Dockerfile -t vandra/server:0.1.0 .
FROM mcr.microsoft.com/dotnet/sdk:10.0 AS build
WORKDIR /src
COPY . .
RUN dotnet publish src/Vandra/Vandra.csproj -c Release -o /out --nologo

FROM mcr.microsoft.com/dotnet/runtime:10.0
WORKDIR /app
COPY --from=build /out .
# The profile and the log of a run live here; mount a volume to keep them.
ENV XDG_DATA_HOME=/data
RUN mkdir -p /data && useradd --system --uid 10001 --home /data vandra && chown vandra /data
USER vandra
EXPOSE 7777/udp
ENTRYPOINT ["dotnet", "vandra.dll", "--headless", "--server"]
CMD ["--online", "--port", "7777"]
